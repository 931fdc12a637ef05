#!/bin/sh
# Installs this release folder for the current user (or under PREFIX): the program in PREFIX/lib/skyturret,
# a "skyturret" command in PREFIX/bin, the desktop entry and its icon where desktop menus look for them.
# It can be run again, from the release folder or from the installed copy, to repair or update the install.
set -e
fail() { echo "install.sh: $*" >&2; exit 1; }

here=$(cd "$(dirname "$0")" && pwd -P)
prefix=${PREFIX:-$HOME/.local}
case $prefix in
  '') fail "PREFIX is empty" ;;
esac
# A control character (a newline, a tab) cannot be written in a desktop entry's Exec line.
if printf '%s' "$prefix" | LC_ALL=C grep -q '[[:cntrl:]]'; then fail "PREFIX holds a control character: $prefix"; fi

dest="$prefix/lib/skyturret"
bin="$prefix/bin/skyturret"
entry="$prefix/share/applications/skyturret.desktop"
icon="$prefix/share/icons/hicolor/256x256/apps/skyturret.png"

# Nothing but our own link or files is replaced: anything else in the way stops the install before it begins.
[ -e "$bin" ] && [ ! -L "$bin" ] && fail "$bin is in the way (not a link to the program); move it and run again"
for f in "$entry" "$icon"; do
  [ -d "$f" ] && fail "$f is a folder in the way; move it and run again"
done
[ -e "$dest" ] && [ ! -d "$dest" ] && fail "$dest is in the way (not a folder); move it and run again"

mkdir -p "$dest" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
# Run from the installed copy, the files are already in place.
if [ "$(cd "$dest" && pwd -P)" != "$here" ]; then
  cp -R "$here"/. "$dest"/
fi
ln -sfn "$dest/SkyTurret" "$bin"

# The Exec line as the Desktop Entry rules want it: the path in double quotes, with ", `, $ and \ escaped by
# a backslash, every backslash then doubled (the value's own escaping), and % written %%.
exec_path=$(printf '%s' "$dest/SkyTurret" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
tmp="$entry.tmp.$$"
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/skyturret.desktop" > "$tmp"
mv -f "$tmp" "$entry"
cp "$here/Resources/Icons/skyturret.png" "$icon.tmp.$$" && mv -f "$icon.tmp.$$" "$icon"
echo "SkyTurret installed in $dest: run 'skyturret', or choose SkyTurret in the desktop's menu"

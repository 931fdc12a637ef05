#!/bin/sh
# Installs this release folder for the current user (or under PREFIX): the program in PREFIX/lib/skyturret,
# a "skyturret" command in PREFIX/bin, the desktop entry and its icon where desktop menus look for them.
set -e
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
dest="$prefix/lib/skyturret"
mkdir -p "$dest" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
cp -R "$here"/. "$dest"/
ln -sf "$dest/SkyTurret" "$prefix/bin/skyturret"
sed "s|^Exec=.*|Exec=\"$dest/SkyTurret\"|" "$here/skyturret.desktop" > "$prefix/share/applications/skyturret.desktop"
cp "$here/Resources/Icons/skyturret.png" "$prefix/share/icons/hicolor/256x256/apps/skyturret.png"
echo "SkyTurret installed in $dest: run 'skyturret', or choose SkyTurret in the desktop's menu"

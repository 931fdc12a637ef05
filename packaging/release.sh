#!/bin/sh
# Makes the release packages, named with the version that --version prints:
#   skyturret-VERSION-linux-x64.tar.gz   the release folder, with install.sh and the desktop entry
#   skyturret-VERSION-win-x64.zip        the folder with SkyTurret.exe (a window program) and skyturret.ico
#   skyturret-VERSION-osx-arm64.zip      SkyTurret.app for Apple silicon, unsigned
#   skyturret-VERSION-osx-x64.zip        SkyTurret.app for Intel Macs, unsigned
# usage: packaging/release.sh [OUTPUT-FOLDER [TARGET...]]   (default: dist, every target)
# Runs on Linux or macOS with the .NET SDK, zip (or python3) and tar; every target is published from here.
set -eu
fail() { echo "release.sh: $*" >&2; exit 1; }

root=$(cd "$(dirname "$0")/.." && pwd -P)
out=${1:-$root/dist}
[ $# -gt 0 ] && shift
targets=${*:-linux-x64 win-x64 osx-arm64 osx-x64}
project="$root/src/SkyTurret.Desktop"

# The project's version is what --version prints (before any "+" build suffix).
version=$(dotnet msbuild "$project" -nologo -getProperty:Version | tr -d '[:space:]')
case $version in
  ''|*[!0-9A-Za-z.-]*) fail "cannot read the version from the project (got '$version')" ;;
esac

mkdir -p "$out"
out=$(cd "$out" && pwd -P)
work=$(mktemp -d "${TMPDIR:-/tmp}/skyturret-release.XXXXXX")
trap 'rm -rf "$work"' EXIT INT TERM

publish() { # RID FOLDER
  dotnet publish "$project" -c Release -r "$1" --self-contained -o "$2" -nologo -v quiet >"$work/publish-$1.log" 2>&1 \
    || { cat "$work/publish-$1.log" >&2; fail "publishing $1 failed"; }
}

zipdir() { # FOLDER-PARENT ENTRY ARCHIVE: keeps the executable bits
  rm -f "$3"
  if command -v zip >/dev/null 2>&1; then
    (cd "$1" && zip -qr -X "$3" "$2")
  else
    (cd "$1" && python3 -m zipfile -c "$3" "$2")
  fi
}

plist() { # VERSION
  cat <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>SkyTurret</string>
  <key>CFBundleDisplayName</key><string>SkyTurret</string>
  <key>CFBundleIdentifier</key><string>org.skyturret.SkyTurret</string>
  <key>CFBundleExecutable</key><string>SkyTurret</string>
  <key>CFBundleIconFile</key><string>skyturret.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$1</string>
  <key>CFBundleVersion</key><string>$1</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSMinimumSystemVersion</key><string>15.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
  <key>NSHighResolutionCapable</key><false/>
</dict>
</plist>
PLIST
}

for rid in $targets; do
  name="skyturret-$version-$rid"
  case $rid in
    linux-*)
      publish "$rid" "$work/$name"
      [ -f "$work/$name/install.sh" ] && [ -f "$work/$name/skyturret.desktop" ] || fail "$rid: the installer or the desktop entry is missing"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "$out/$name.tar.gz"
      ;;
    win-*)
      publish "$rid" "$work/$name"
      cp "$root/assets/Icons/skyturret.ico" "$work/$name/skyturret.ico"
      zipdir "$work" "$name" "$out/$name.zip"
      echo "$out/$name.zip"
      ;;
    osx-*)
      app="$work/$name/SkyTurret.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$root/assets/Icons/skyturret.icns" "$app/Contents/Resources/skyturret.icns"
      plist "$version" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      chmod +x "$app/Contents/MacOS/SkyTurret"
      zipdir "$work/$name" "SkyTurret.app" "$out/$name.zip"
      echo "$out/$name.zip"
      ;;
    *) fail "unknown target $rid (use linux-x64, win-x64, osx-arm64 or osx-x64)" ;;
  esac
done

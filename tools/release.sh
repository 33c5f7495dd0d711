#!/usr/bin/env bash
# Builds the three release archives into dist/ (or the folder given with --out DIR):
#   hollerun-VERSION-linux-x64.tar.gz  a tree to copy into ~/.local (or /usr/local): bin/hollerun, the game's folder
#                                      lib/hollerun (native executable and its libraries), the desktop entry and icons
#   hollerun-VERSION-win-x64.zip       Hollerun/Hollerun.exe and what it needs, self-contained
#   hollerun-VERSION-osx-arm64.zip     Hollerun.app, self-contained
# The version comes from Directory.Build.props. Needs the .NET SDK, a C toolchain and zlib's headers (the native
# Linux build), zip and tar. Prints each archive with its size.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

out=dist
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "release.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release.sh: unknown option '$1' (--out DIR)" >&2; exit 2 ;;
  esac
done
for tool in dotnet zip tar; do
  command -v "$tool" >/dev/null 2>&1 || { echo "release.sh: $tool is not installed" >&2; exit 1; }
done

version=$(dotnet msbuild src/Hollerun.Desktop/Hollerun.Desktop.csproj -getProperty:Version -nologo)
case "$version" in
  [0-9]*.[0-9]*) ;;
  *) echo "release.sh: no version in Directory.Build.props (read '$version')" >&2; exit 1 ;;
esac
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d "${TMPDIR:-/tmp}/hollerun-release.XXXXXX")
trap 'rm -rf "$stage"' EXIT

# One publish per platform. Windows and macOS are precompiled ReadyToRun (the native compiler cannot cross the
# operating system) and trimmed to the code the game uses; the Linux build is native code, trimmed by its compiler,
# whose analysis stays strict (its warnings are errors). A trimming warning of the other two is printed here but does
# not stop the release: the Windows build is then played under Wine by CI. Debug symbols do not ship.
publish() {
  local rid=$1 dir=$2
  shift 2
  echo "publishing $rid ..."
  if ! dotnet publish src/Hollerun.Desktop/Hollerun.Desktop.csproj -c Release -r "$rid" -o "$dir" -nologo -v q \
      -p:PublishTrimmed=true "$@" >"$stage/publish-$rid.log" 2>&1; then
    echo "release.sh: the $rid publish failed:" >&2
    tail -n 30 "$stage/publish-$rid.log" >&2
    exit 1
  fi
  # The physics library's own summary warnings (IL2104, IL3053) are known and harmless.
  grep -E 'warning IL[0-9]+' "$stage/publish-$rid.log" | grep -vE 'IL2104|IL3053' | sort -u | sed "s/^/release.sh: $rid: /" >&2 || true
  rm -f "$dir"/*.pdb "$dir"/*.dbg
}

# Archives hold the same bytes for the same tree: sorted names, one time stamp, no owners.
stamp=$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)
normalise() { find "$1" -exec touch -h -d "@$stamp" {} +; }
zip_tree() { # zip_tree ARCHIVE DIR NAME: DIR/NAME into ARCHIVE
  rm -f "$1"
  (cd "$2" && find "$3" -print | LC_ALL=C sort | zip -q -X -y "$1" -@)
}

# Linux: a prefix tree. Copied into ~/.local, the menu finds share/applications/hollerun.desktop and the icons, and
# the entry starts "hollerun" from ~/.local/bin.
linux=hollerun-$version
publish linux-x64 "$stage/linux-x64"
tree=$stage/$linux
mkdir -p "$tree/bin" "$tree/lib" "$tree/share/applications"
mv "$stage/linux-x64" "$tree/lib/hollerun"
mv "$tree/lib/hollerun/Hollerun.Desktop" "$tree/lib/hollerun/hollerun"
ln -s ../lib/hollerun/hollerun "$tree/bin/hollerun"
install -m 644 packaging/linux/hollerun.desktop "$tree/share/applications/hollerun.desktop"
for png in packaging/icons/hollerun-*.png; do
  size=${png##*-}; size=${size%.png}
  install -D -m 644 "$png" "$tree/share/icons/hicolor/${size}x${size}/apps/hollerun.png"
done
normalise "$tree"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$stage" -cf - "$linux" | gzip -n -9 >"$out/$linux-linux-x64.tar.gz"

# Windows: one folder, Hollerun.exe at its top (icon and version are in its resources).
publish win-x64 "$stage/win-x64" -p:TreatWarningsAsErrors=false
mkdir -p "$stage/win"
mv "$stage/win-x64" "$stage/win/Hollerun"
mv "$stage/win/Hollerun/Hollerun.Desktop.exe" "$stage/win/Hollerun/Hollerun.exe"
normalise "$stage/win"
zip_tree "$out/hollerun-$version-win-x64.zip" "$stage/win" Hollerun

# macOS: an application bundle; the game and its libraries in Contents/MacOS, where it looks for its Assets.
publish osx-arm64 "$stage/osx-arm64" -p:TreatWarningsAsErrors=false
app=$stage/mac/Hollerun.app
mkdir -p "$app/Contents/Resources"
mv "$stage/osx-arm64" "$app/Contents/MacOS"
mv "$app/Contents/MacOS/Hollerun.Desktop" "$app/Contents/MacOS/Hollerun"
sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Contents/Info.plist"
printf 'APPL????' >"$app/Contents/PkgInfo"
install -m 644 packaging/icons/hollerun.icns "$app/Contents/Resources/hollerun.icns"
normalise "$stage/mac"
zip_tree "$out/hollerun-$version-osx-arm64.zip" "$stage/mac" Hollerun.app

for f in "$out/$linux-linux-x64.tar.gz" "$out/hollerun-$version-win-x64.zip" "$out/hollerun-$version-osx-arm64.zip"; do
  printf '%s  %s MB\n' "$f" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done

#!/usr/bin/env bash
# The release: one native, trimmed Linux x64 build of the game, packed as
#   out/release/quillomar-VERSION-linux-x64.tar.gz   (unpack anywhere and run ./quillomar)
#   out/release/quillomar_VERSION_amd64.deb          (installs into /usr; removable with dpkg -r)
# Needs the .NET SDK, a C toolchain (clang or gcc) with zlib's headers, dpkg-deb and help2man.
# Usage: packaging/release.sh [OUTDIR]
#        packaging/release.sh --version     the version a release is built at (and named by), and nothing else
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
id=io.quillomar.Quillomar
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

fail() { echo "release: $*" >&2; exit 1; }
command -v dotnet >/dev/null || fail "dotnet is not installed"
version=$(dotnet msbuild src/Quillomar/Quillomar.csproj -getProperty:Version)
[ -n "$version" ] || fail "no version in Directory.Build.props"
if [ "${1:-}" = "--version" ]; then echo "$version"; exit 0; fi
out=$(realpath -m "${1:-out/release}")
for tool in dotnet dpkg-deb help2man gzip tar; do command -v "$tool" >/dev/null || fail "$tool is not installed"; done
# The native compile links with clang when there is one, else with gcc.
if command -v clang >/dev/null; then cc=clang; elif command -v gcc >/dev/null; then cc=gcc; else fail "no C compiler (clang or gcc)"; fi

date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
echo "release: quillomar $version (native compile with $cc)"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rm -rf "$out"; mkdir -p "$out"

# 1. The native program. Any trim or AOT warning fails the build (warnings are errors), and the log is checked too.
publish=$work/publish
if ! dotnet publish src/Quillomar/Quillomar.csproj -c Release -r linux-x64 -p:PublishAot=true \
       -p:CppCompilerAndLinker="$cc" -o "$publish" >"$work/publish.log" 2>&1; then
  grep -E "error|warning" "$work/publish.log" | sort -u >&2 || true
  fail "the native build failed (see above)"
fi
if grep -qE "warning (IL|NETSDK)[0-9]+" "$work/publish.log"; then
  grep -E "warning (IL|NETSDK)[0-9]+" "$work/publish.log" | sort -u >&2
  fail "the native build left trim or AOT warnings"
fi
rm -f "$publish"/*.dbg "$publish"/*.pdb
# SQLite comes with its symbol table, which a player needs not. raylib keeps its own (a fifth of a MB): the
# window finds GLFW's functions by it (a click quicker than a frame, the screen's work area, the desktop's
# scale, the window's frame, whether it is maximised).
command -v strip >/dev/null && for so in "$publish"/*.so; do
  [ "$(basename "$so")" = libraylib.so ] || strip --strip-unneeded "$so"
done
chmod 644 "$publish"/*.so
[ "$("$publish/quillomar" --version)" = "quillomar $version" ] || fail "the built program does not say its version"

# 2. What both packages share: the desktop entry, the metainfo, the icons (painted by the game itself), the man page.
share=$work/share
mkdir -p "$share/applications" "$share/metainfo" "$share/man/man6"
cp packaging/$id.desktop "$share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" packaging/$id.metainfo.xml.in > "$share/metainfo/$id.metainfo.xml"
for size in $("$publish/quillomar" icon --sizes); do
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  "$publish/quillomar" icon --size "$size" "$share/icons/hicolor/${size}x${size}/apps/$id.png"
done
help2man --no-info --section=6 --name="a ball-maze game" --no-discard-stderr --include=packaging/quillomar.h2m \
  --version-string="$version" "$publish/quillomar" > "$work/quillomar.6" || fail "help2man failed"
gzip -9n < "$work/quillomar.6" > "$share/man/man6/quillomar.6.gz"

# The licences of what is bundled. The tarball adds two that a Debian system keeps itself, the Apache
# licence (in common-licenses) and the DejaVu font's (with the font's package, which the .deb uses).
licenses=$work/licenses
mkdir -p "$licenses"
cp packaging/licenses/*.txt "$licenses/"
dotnet_root=$(dirname "$(realpath "$(command -v dotnet)")")
for f in LICENSE.txt ThirdPartyNotices.txt; do [ -f "$dotnet_root/$f" ] || fail "the SDK's $f is missing from $dotnet_root"; done
cp "$dotnet_root/LICENSE.txt" "$licenses/dotnet-LICENSE.txt"
cp "$dotnet_root/ThirdPartyNotices.txt" "$licenses/dotnet-ThirdPartyNotices.txt"
[ -f /usr/share/common-licenses/Apache-2.0 ] || fail "/usr/share/common-licenses/Apache-2.0 is missing (base-files)"

# 3. The tarball: the program with everything beside it, the font included.
name=quillomar-$version-linux-x64
tree=$work/$name
mkdir -p "$tree/fonts"
cp -a "$publish/." "$tree/"
fonts=/usr/share/fonts/truetype/dejavu
for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
  [ -f "$fonts/$f" ] || fail "$fonts/$f is missing (fonts-dejavu-core)"
  cp "$fonts/$f" "$tree/fonts/"
done
cp LICENSE packaging/NOTICES "$tree/"
cp -a "$licenses" "$tree/licenses"
cp /usr/share/common-licenses/Apache-2.0 "$tree/licenses/Apache-2.0.txt"
[ -f /usr/share/doc/fonts-dejavu-core/copyright ] && cp /usr/share/doc/fonts-dejavu-core/copyright "$tree/licenses/DejaVu.txt"
mkdir -p "$tree/share"
cp -a "$share/." "$tree/share/"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="$date 00:00Z" -C "$work" -cf - "$name" \
  | gzip -9n > "$out/$name.tar.gz"

# 4. The Debian package: the program in /usr/lib/quillomar, a launcher in /usr/bin, the system's DejaVu font.
deb=$work/deb
lib=$deb/usr/lib/quillomar
mkdir -p "$lib/fonts" "$deb/usr/bin" "$deb/usr/share/doc/quillomar" "$deb/DEBIAN"
cp -a "$publish/." "$lib/"
for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do ln -s "/usr/share/fonts/truetype/dejavu/$f" "$lib/fonts/$f"; done
printf '#!/bin/sh\nexec /usr/lib/quillomar/quillomar "$@"\n' > "$deb/usr/bin/quillomar"
chmod 755 "$deb/usr/bin/quillomar"
cp -a "$share/." "$deb/usr/share/"
{
  echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
  echo "Upstream-Name: Quillomar"
  echo
  echo "Files: *"
  echo "Copyright: 2027 the Quillomar developers"
  echo "License: MIT"
  sed -e 's/^$/./' -e 's/^/ /' LICENSE
  echo
  echo "Comment: bundled software"
  sed -e 's/^$/./' -e 's/^/ /' packaging/NOTICES
} > "$deb/usr/share/doc/quillomar/copyright"
cp -a "$licenses" "$deb/usr/share/doc/quillomar/licenses"
find "$deb" -type d -exec chmod 755 {} +
find "$deb/usr/share" "$lib/content" -type f -exec chmod 644 {} +
size_kb=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
cat > "$deb/DEBIAN/control" <<CONTROL
Package: quillomar
Version: $version
Section: games
Priority: optional
Architecture: amd64
Installed-Size: $size_kb
Maintainer: The Quillomar developers <games@quillomar.io>
Depends: libc6 (>= 2.31), libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, fonts-dejavu-core, libicu72 | libicu74 | libicu76 | libicu70 | libicu67, libssl3 | libssl3t64
Recommends: libasound2 | libasound2t64 | libpulse0, libnotify-bin
Description: ball-maze game
 Steer a ball through a maze seen from above, from the start pad to the end
 pad, before the countdown runs out. Lasers, pistols, obstacles and timed floor
 tiles hurt or block the ball; coins, keys, time bonuses and checkpoints lie in
 the maze. Ninety levels across nine stages.
CONTROL
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/quillomar_${version}_amd64.deb" >/dev/null

echo "release: $(du -b "$out/$name.tar.gz" | cut -f1) bytes  $out/$name.tar.gz"
echo "release: $(du -b "$out/quillomar_${version}_amd64.deb" | cut -f1) bytes  $out/quillomar_${version}_amd64.deb"

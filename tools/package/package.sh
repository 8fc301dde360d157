#!/usr/bin/env bash
# Packages the player build for one desktop:
#   tools/package/package.sh RID [OUT_DIR]     (RID: linux-x64, linux-arm64, win-x64, osx-x64, osx-arm64)
# It publishes `dotnet publish app -c Release -r RID` (one self-contained executable beside content/)
# and wraps it the way that desktop expects, in OUT_DIR (default: dist/):
#   linux-*  pellor-VERSION-RID.tar.gz: pellor/ with the executable, content/, pellor.desktop, pellor.png
#   win-*    pellor-VERSION-RID.zip: Pellor/ with pellor.exe (a window program, with the icon) and content/
#   osx-*    pellor-VERSION-RID.zip: Pellor.app (Info.plist, MacOS/pellor, Resources/content and the icon)
# Extra arguments for dotnet publish go in PUBLISH_ARGS (linux-arm64 needs
# PUBLISH_ARGS=-p:RaylibNativeLibrary=/path/to/libraylib.so: the Raylib-cs package has none for it).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rid="${1:?usage: tools/package/package.sh RID [OUT_DIR]}"
out="$(mkdir -p "${2:-$repo/dist}" && cd "${2:-$repo/dist}" && pwd)"
case "$rid" in linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) ;; *) echo "package: unknown RID '$rid'" >&2; exit 2 ;; esac

version="$(dotnet msbuild "$repo/app/App.csproj" -getProperty:Version)"
publish="$out/publish/$rid"
rm -rf "$publish"
# shellcheck disable=SC2086
dotnet publish "$repo/app" -c Release -r "$rid" -o "$publish" --nologo -v quiet ${PUBLISH_ARGS:-}

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
name="pellor-$version-$rid"

# Zips a folder's contents keeping the executable bits (a .app's program must stay executable).
zip_tree() {
  python3 - "$1" "$2" <<'PY'
import os, stat, sys, zipfile
src, dest = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for root, dirs, files in os.walk(src):
        dirs.sort()
        for f in sorted(files):
            full = os.path.join(root, f)
            info = zipfile.ZipInfo.from_file(full, os.path.relpath(full, src))
            info.compress_type = zipfile.ZIP_DEFLATED
            info.external_attr = (stat.S_IFREG | os.stat(full).st_mode & 0o777) << 16
            with open(full, "rb") as fh:
                z.writestr(info, fh.read(), compresslevel=9)
PY
}

case "$rid" in
  linux-*)
    mkdir -p "$stage/pellor"
    cp -a "$publish/pellor" "$publish/content" "$stage/pellor/"
    cp "$here/icon/pellor.png" "$stage/pellor/pellor.png"
    cp "$here/linux/pellor.desktop" "$stage/pellor/pellor.desktop"
    tar -C "$stage" --owner=0 --group=0 -czf "$out/$name.tar.gz" pellor
    echo "$out/$name.tar.gz"
    ;;
  win-*)
    mkdir -p "$stage/Pellor"
    cp -a "$publish/pellor.exe" "$publish/content" "$stage/Pellor/"
    rm -f "$out/$name.zip"
    zip_tree "$stage" "$out/$name.zip"
    echo "$out/$name.zip"
    ;;
  osx-*)
    app="$stage/Pellor.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    cp -a "$publish/pellor" "$app/MacOS/pellor"
    cp -a "$publish/content" "$app/Resources/content"
    cp "$here/icon/pellor.icns" "$app/Resources/pellor.icns"
    sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" > "$app/Info.plist"
    rm -f "$out/$name.zip"
    zip_tree "$stage" "$out/$name.zip"
    echo "$out/$name.zip"
    ;;
esac

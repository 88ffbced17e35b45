#!/usr/bin/env bash
# Publishes the game as self-contained single-file builds, one folder and one archive per system:
#   tools/publish.sh [OUT_FOLDER] [RID ...]     (default: dist, linux-x64 win-x64 osx-arm64)
# Each folder holds the executable (raylib folded into it: it is unpacked beside the .NET bundle's other
# native parts on first start) and the assets beside it; the game finds them wherever the folder is unpacked.
#   linux-x64  dist/linux-x64/zolvani/ with the desktop entry, AppStream metadata, the icon and an installer
#              of the menu entry, packed as dist/zolvani-VERSION-linux-x64.tar.gz
#   win-x64    dist/win-x64/zolvani/Zolvani.exe, packed as dist/zolvani-VERSION-win-x64.zip
#   osx-arm64  dist/osx-arm64/Zolvani.app (the executable and assets in Contents/MacOS, the icon in Resources),
#              packed as dist/zolvani-VERSION-osx-arm64.tar.gz (a tarball keeps the executable bit)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-"$root/dist"}
shift || true
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)
today=$(date -u +%Y-%m-%d)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { # rid folder
  rm -rf "$2"
  dotnet publish "$root/src/Zolvani.Desktop/Zolvani.Desktop.csproj" -c Release -r "$1" --self-contained \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none \
    -p:GenerateDocumentationFile=false -o "$2" -v q -nologo
}

for rid in "${rids[@]}"; do
  echo "publishing $rid"
  case "$rid" in
    linux-*)
      dir="$out/$rid/zolvani"
      publish "$rid" "$dir"
      sed "s/@VERSION@/$version/; s/@DATE@/$today/" "$root/packaging/io.zolvani.Zolvani.metainfo.xml" > "$dir/io.zolvani.Zolvani.metainfo.xml"
      cp "$root/packaging/zolvani.desktop" "$dir/zolvani.desktop"
      cp "$root/assets/icon/zolvani.png" "$dir/zolvani.png"
      cp "$root/packaging/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
      chmod +x "$dir/Zolvani" "$dir/install-desktop-entry.sh"
      tar -C "$out/$rid" -czf "$out/zolvani-$version-$rid.tar.gz" zolvani
      ;;
    win-*)
      dir="$out/$rid/zolvani"
      publish "$rid" "$dir"
      (cd "$out/$rid" && rm -f "$out/zolvani-$version-$rid.zip" && python3 -m zipfile -c "$out/zolvani-$version-$rid.zip" zolvani)
      ;;
    osx-*)
      app="$out/$rid/Zolvani.app"
      rm -rf "$app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$root/packaging/zolvani.icns" "$app/Contents/Resources/zolvani.icns"
      sed "s/@VERSION@/$version/g" "$root/packaging/Info.plist" > "$app/Contents/Info.plist"
      chmod +x "$app/Contents/MacOS/Zolvani"
      tar -C "$out/$rid" -czf "$out/zolvani-$version-$rid.tar.gz" Zolvani.app
      ;;
    *) echo "unknown system '$rid' (linux-x64, win-x64, osx-arm64 and their kin)" >&2; exit 2 ;;
  esac
done
ls -la "$out"/zolvani-"$version"-*

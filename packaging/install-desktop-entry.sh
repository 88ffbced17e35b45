#!/bin/sh
# Adds Zolvani to this user's application menu, starting the game from the folder this script is in.
# Run it again after moving the folder; remove ~/.local/share/applications/zolvani.desktop to take it away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps" "$data/metainfo"
cp "$here/zolvani.png" "$data/icons/hicolor/256x256/apps/zolvani.png"
cp "$here/io.zolvani.Zolvani.metainfo.xml" "$data/metainfo/io.zolvani.Zolvani.metainfo.xml"
# The path is quoted as the desktop entry format asks, so a folder with spaces works.
exec_path=$(printf '%s' "$here/Zolvani" | sed 's/[\\"`$]/\\\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/zolvani.desktop" > "$data/applications/zolvani.desktop"
echo "Zolvani is in the application menu (starting $here/Zolvani)."

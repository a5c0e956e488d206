#!/bin/sh
# Removes what install.sh put under ~/.local: exactly the files listed in ~/.local/lib/tunnelswing/installed.txt,
# then the folders it made, those that are empty now. The save (~/.local/share/tunnelswing) is left alone.
set -eu
prefix="$HOME/.local"
lib="$prefix/lib/tunnelswing"
list="$lib/installed.txt"
if [ ! -f "$list" ]; then
    echo "uninstall.sh: $list is not there: Tunnel Swing is not installed under $prefix" >&2
    exit 1
fi
folders=""
while IFS= read -r file; do
    [ -n "$file" ] || continue
    case "$file" in
        dir:"$HOME"/*) folders="${file#dir:}
$folders"; continue ;;
        dir:*) echo "uninstall.sh: skipping ${file#dir:}, outside your home" >&2; continue ;;
    esac
    # Only what an install under ~/.local can have made, whatever the list says.
    case "$file" in
        "$lib"/*|"$prefix/bin/tunnelswing"|"$prefix/share/applications/tunnelswing.desktop"|"$prefix/share/icons/hicolor/256x256/apps/tunnelswing.png")
            case "$file" in */../*|*/..) echo "uninstall.sh: skipping $file" >&2; continue ;; esac
            [ "$file" = "$list" ] || rm -f "$file" ;;
        *) echo "uninstall.sh: skipping $file, which an install does not make" >&2 ;;
    esac
done < "$list"
rm -f "$list"
# The folders in the reverse of their making, deepest first; one that holds anything else stays.
printf '%s' "$folders" | while IFS= read -r folder; do
    [ -n "$folder" ] && rmdir "$folder" 2> /dev/null || true
done
rmdir "$lib" 2> /dev/null || true
echo "Tunnel Swing is removed. Your save, if any, is still in ${XDG_DATA_HOME:-$HOME/.local/share}/tunnelswing."

#!/bin/sh
# Puts the game under your own ~/.local: the game in ~/.local/lib/tunnelswing, a "tunnelswing" command in
# ~/.local/bin, the icon and a menu entry in ~/.local/share. Every file it makes is listed in
# ~/.local/lib/tunnelswing/installed.txt, which uninstall.sh reads to remove exactly those. Nothing is written over
# a file this script did not make.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix="$HOME/.local"
lib="$prefix/lib/tunnelswing"
list="$lib/installed.txt"
command="$prefix/bin/tunnelswing"
entry="$prefix/share/applications/tunnelswing.desktop"
icon="$prefix/share/icons/hicolor/256x256/apps/tunnelswing.png"

if [ "$here" = "$lib" ]; then
    echo "install.sh: this is the installed copy; run the install.sh of an unpacked archive" >&2
    exit 1
fi
# An earlier install is taken away first, by its own list.
if [ -f "$list" ]; then
    sh "$lib/uninstall.sh"
fi
for target in "$lib" "$command" "$entry" "$icon"; do
    if [ -e "$target" ] || [ -L "$target" ]; then
        echo "install.sh: $target is in the way and was not made by this game's install; nothing was changed" >&2
        exit 1
    fi
done

made=""
record() { made="$made$1
"; }
# Folders are made one by one, each one made listed, so that uninstall.sh takes away only those.
make_dir() {
    [ -d "$1" ] && return 0
    make_dir "$(dirname "$1")"
    mkdir "$1"
    record "dir:$1"
}
make_dir "$lib"
for file in "$here"/*; do
    [ -f "$file" ] || continue
    cp -p "$file" "$lib/"
    record "$lib/$(basename "$file")"
done
make_dir "$(dirname "$command")"
make_dir "$(dirname "$entry")"
make_dir "$(dirname "$icon")"
printf '#!/bin/sh\nexec "%s/tunnelswing" "$@"\n' "$lib" > "$command"
chmod 755 "$command"
record "$command"
sed "s|^Exec=.*|Exec=\"$lib/tunnelswing\"|" "$here/tunnelswing.desktop" > "$entry"
record "$entry"
cp "$here/tunnelswing.png" "$icon"
record "$icon"
record "$list"
printf '%s' "$made" > "$list"
echo "Tunnel Swing is installed: run 'tunnelswing' (with ~/.local/bin on your PATH) or find it in your desktop's menu."
echo "To remove it: sh $lib/uninstall.sh"

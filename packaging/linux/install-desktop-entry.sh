#!/bin/sh
# Adds Gumbop to the desktop's application menu for this user: a desktop entry pointing at the
# game in this folder, and its icon. Run it again after moving the folder; remove with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
entry="$data/applications/gumbop.desktop"
icon="$data/icons/hicolor/256x256/apps/gumbop.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "removed $entry and $icon"
    exit 0
fi
if [ ! -x "$here/Gumbop.Desktop" ]; then
    echo "Gumbop.Desktop is not in $here" >&2
    exit 1
fi

# The Exec value is quoted; inside the quotes \ " ` $ are escaped, and every backslash is
# doubled again because the value is a desktop-entry string.
exec_path=$(printf '%s' "$here/Gumbop.Desktop" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g')

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/gumbop.png" "$icon"
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
        Icon=*) printf 'Icon=gumbop\n' ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/gumbop.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "installed $entry"

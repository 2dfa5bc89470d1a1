#!/usr/bin/env bash
# Removes what packaging/install.sh put under ${XDG_DATA_HOME:-~/.local/share}: the game folder, its menu
# entry and its icon. Preferences are left alone. Nothing installed is not an error.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=packaging/common.sh
. "$here/common.sh"

case "${1:-}" in
    "") ;;
    -h | --help)
        printf 'Usage: packaging/uninstall.sh\n\nRemoves the per-user install of Casus made by install.sh.\n'
        exit 0
        ;;
    *) die "unknown argument: $1 (uninstall.sh takes none)" ;;
esac

rm -rf "$APP_DIR" "$DATA_HOME/.casus.new"
rm -f "$DESKTOP_FILE" "$DESKTOP_FILE.new" "$ICON_FILE" "$ICON_FILE.new"

refresh_desktop

# Folders left empty are removed too; so is the menu cache once no other entry is left to describe.
apps_dir="$(dirname "$DESKTOP_FILE")"
if [ -d "$apps_dir" ] && [ -z "$(find "$apps_dir" -name '*.desktop' -print -quit)" ]; then
    rm -f "$apps_dir/mimeinfo.cache"
fi
for dir in "$apps_dir" "$(dirname "$ICON_FILE")" "$ICON_THEME_DIR/256x256" "$ICON_THEME_DIR" "$DATA_HOME/icons"; do
    rmdir "$dir" 2>/dev/null || true
done

printf 'Removed Casus from %s\n' "$DATA_HOME"

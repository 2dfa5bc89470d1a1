# shellcheck shell=bash disable=SC2034
# Shared by install.sh and uninstall.sh: where a per-user install of the game lives, and how the desktop is
# told that its menu entries and icons changed. Sourced, not run.

die() {
    printf 'casus: %s\n' "$*" >&2
    exit 1
}

# The base folder for per-user data: XDG_DATA_HOME when it is an absolute path (a relative one must be
# ignored), else ~/.local/share.
data_home() {
    case "${XDG_DATA_HOME:-}" in
        /*) printf '%s\n' "${XDG_DATA_HOME%/}" ;;
        *)
            [ -n "${HOME:-}" ] || die "neither XDG_DATA_HOME nor HOME is set, so there is no place to install to"
            printf '%s\n' "${HOME%/}/.local/share"
            ;;
    esac
}

DATA_HOME="$(data_home)"
APP_DIR="$DATA_HOME/casus"
DESKTOP_FILE="$DATA_HOME/applications/casus.desktop"
ICON_THEME_DIR="$DATA_HOME/icons/hicolor"
ICON_FILE="$ICON_THEME_DIR/256x256/apps/casus.png"

# Lets menus and launchers pick up an added or removed entry and icon. Each helper runs only where it is
# installed, and a failing helper never undoes the install itself.
refresh_desktop() {
    if [ -d "$DATA_HOME/applications" ] && command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$DATA_HOME/applications" || true
    fi
    if [ -d "$ICON_THEME_DIR" ]; then
        # A new mtime on the theme folder is how icon lookups notice a change.
        touch "$ICON_THEME_DIR" || true
        # Only an icon cache that already exists is refreshed: a cache made here for the first time would
        # hide icons that other programs later add without refreshing it.
        if [ -f "$ICON_THEME_DIR/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
            gtk-update-icon-cache -q -t -f "$ICON_THEME_DIR" || true
        fi
    fi
}

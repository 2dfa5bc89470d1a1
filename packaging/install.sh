#!/usr/bin/env bash
# Installs Casus for the current user, without root: the self-contained game folder, a menu entry and the
# application icon, all under ${XDG_DATA_HOME:-~/.local/share}. Running it again replaces the install.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
# shellcheck source=packaging/common.sh
. "$here/common.sh"

usage() {
    cat <<'TEXT'
Usage: packaging/install.sh [--from DIR]

Installs Casus for the current user:
  ${XDG_DATA_HOME:-~/.local/share}/casus/                      the game
  ${XDG_DATA_HOME:-~/.local/share}/applications/casus.desktop  its menu entry
  ${XDG_DATA_HOME:-~/.local/share}/icons/hicolor/256x256/apps/casus.png

Without --from, the game is first published self-contained for linux-x64 (needs the .NET SDK).
  --from DIR   install an already published folder (it holds the casus executable)
  -h, --help   show this text
TEXT
}

from=""
while [ $# -gt 0 ]; do
    case "$1" in
        --from)
            [ $# -ge 2 ] || die "--from needs a folder"
            from="$2"
            shift 2
            ;;
        --from=*)
            from="${1#--from=}"
            shift
            ;;
        -h | --help)
            usage
            exit 0
            ;;
        *)
            usage >&2
            die "unknown argument: $1"
            ;;
    esac
done

staging=""
cleanup() {
    if [ -n "$staging" ]; then rm -rf "$staging"; fi
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

if [ -z "$from" ]; then
    [ "$(uname -m)" = "x86_64" ] || die "only linux-x64 is published (the bundled Raylib library is built for x86_64); publish elsewhere and pass --from DIR"
    command -v dotnet >/dev/null 2>&1 || die "dotnet is not on PATH; install the .NET SDK or pass an already published folder with --from DIR"
    staging="$(mktemp -d "${TMPDIR:-/tmp}/casus-publish.XXXXXX")"
    dotnet publish "$here/../platform/Desktop" -c Release -r linux-x64 --self-contained true -o "$staging/casus"
    from="$staging/casus"
fi

[ -d "$from" ] || die "$from is not a folder"
from="$(cd "$from" && pwd -P)"
{ [ -f "$from/casus" ] && [ -x "$from/casus" ]; } || die "$from has no casus executable; is it a published game folder?"
[ -f "$from/Assets/Sprites/app_icon.png" ] || die "$from has no Assets/Sprites/app_icon.png; is it a published game folder?"
case "$from" in
    *"
"*) die "the folder's path holds a line break, which a menu entry cannot name" ;;
esac

mkdir -p "$DATA_HOME"
if [ -d "$APP_DIR" ]; then
    case "$from/" in
        "$(cd "$APP_DIR" && pwd -P)/"*) die "$from is the install folder $APP_DIR or lies inside it; publish somewhere else first" ;;
    esac
fi

# The new game folder is copied beside the old one and only then swapped in, so a failed copy leaves the
# previous install as it was; files that the new build no longer has do not linger.
next="$DATA_HOME/.casus.new"
rm -rf "$next"
mkdir "$next"
cp -R "$from/." "$next/"
rm -rf "$APP_DIR"
mv "$next" "$APP_DIR"

# A value of the menu entry's Exec key: an argument that holds anything beyond plain path characters is
# quoted, with \ " ` $ escaped inside the quotes; % is doubled so that it is not taken for a field code;
# then every \ is doubled once more, as the entry's string values require.
exec_value() {
    local arg="$1"
    case "$arg" in
        *[!A-Za-z0-9/._+-]*)
            arg="${arg//\\/\\\\}"
            arg="${arg//\"/\\\"}"
            arg="${arg//\`/\\\`}"
            arg="${arg//\$/\\\$}"
            arg="\"$arg\""
            ;;
    esac
    arg="${arg//%/%%}"
    printf '%s' "${arg//\\/\\\\}"
}

# A plain string value of the menu entry (TryExec): only \ needs escaping.
string_value() {
    printf '%s' "${1//\\/\\\\}"
}

mkdir -p "$(dirname "$DESKTOP_FILE")"
entry="$DESKTOP_FILE.new"
cat >"$entry" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.4
Name=Casus
Name[az]=Casus
GenericName=Spy Party Game
GenericName[az]=Dostlar üçün casus oyunu
Comment=Pass-the-phone party game: everyone gets the secret word except the spy
Comment[az]=Telefonu əldən-ələ ötürərək oynanan məclis oyunu: casusdan başqa hamı gizli sözü görür
Keywords=spy;party;word;guess;casus;
Keywords[az]=casus;məclis;söz;təxmin;spy;party;
Exec=$(exec_value "$APP_DIR/casus")
TryExec=$(string_value "$APP_DIR/casus")
Icon=casus
Terminal=false
Categories=Game;
StartupWMClass=Casus
ENTRY
mv "$entry" "$DESKTOP_FILE"

mkdir -p "$(dirname "$ICON_FILE")"
cp "$APP_DIR/Assets/Sprites/app_icon.png" "$ICON_FILE.new"
mv "$ICON_FILE.new" "$ICON_FILE"

refresh_desktop

printf 'Installed Casus:\n  %s\n  %s\n  %s\n' "$APP_DIR" "$DESKTOP_FILE" "$ICON_FILE"

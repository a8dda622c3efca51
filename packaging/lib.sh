# Shared by run.sh, setup.sh and the packaging scripts; sourced, not run. Paths are relative to the repository's
# root, where every caller stands.

# The desktop's name for the app: the window's application id (and so its WM_CLASS), the desktop entry's and the
# icons' file names, the AppStream id. The app sets the same id on its window (app/Desktop/AppIdentity.cs).
APP_ID=org.agentdesk.AgentDesk
APP_COMMAND=agent-desk
APP_VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' app/App.csproj | head -n1)

# ReadyToRun: the app starts from precompiled code instead of compiling every method at its first call. Tiered
# compilation off: that code is kept instead of being recompiled in the background once it ran often enough,
# which is what kept an idle, signed-in app above 1 % of a core (ReadyToRun alone did not change that; the
# README's figures). What has no precompiled code is compiled once, fully optimised.
PUBLISH_SETTINGS=(-c Release -r linux-x64 -p:PublishReadyToRun=true -p:TieredCompilation=false)

# Prints the Debian packages of the fonts the app draws with that fontconfig cannot find, one a line. The family
# list is read whole before it is searched: with `fc-list | grep -q` under pipefail, grep's early exit kills
# fc-list with SIGPIPE and the pipeline fails although the font is there.
missing_font_packages() {
    if ! command -v fc-list >/dev/null; then
        printf '%s\n' fontconfig fonts-noto-cjk fonts-noto-color-emoji
        return 0
    fi
    local families
    families=$(fc-list : family 2>/dev/null || true)
    grep -qi 'Noto Sans CJK' <<<"$families" || echo fonts-noto-cjk
    grep -qi 'Noto Color Emoji' <<<"$families" || echo fonts-noto-color-emoji
}

# apt_install WHO PACKAGE...: installs the packages through apt (with sudo when not root), saying so first.
apt_install() {
    local who=$1
    shift
    [ $# -gt 0 ] || return 0
    echo "$who: installing $*"
    local sudo=()
    [ "$(id -u)" -eq 0 ] || sudo=(sudo)
    "${sudo[@]}" apt-get update -qq
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$@"
}

# publish_app DIR [ARGS...]: publishes the app into DIR with the settings above; DIR's old content goes first.
publish_app() {
    local dir=$1
    shift
    [ ! -d "$dir" ] || find "$dir" -mindepth 1 -delete
    dotnet publish app/App.csproj "${PUBLISH_SETTINGS[@]}" -o "$dir" --nologo -v q "$@"
}

# The AppStream file with this build's version and the date of the last commit (today's outside a checkout).
metainfo_text() {
    local date
    date=$(git log -1 --format=%cs 2>/dev/null || date +%F)
    sed "s/@VERSION@/$APP_VERSION/; s/@DATE@/$date/" "packaging/$APP_ID.metainfo.xml"
}

# desktop_entry_text COMMAND: the desktop entry starting COMMAND (a name on the PATH or an absolute path). Exec
# quotes a path with a space in it, as the desktop entry's rules ask; TryExec takes it as it is.
desktop_entry_text() {
    local exec=$1
    [[ $exec != *" "* ]] || exec="\"$exec\""
    sed "s|^Exec=.*|Exec=$exec|; s|^TryExec=.*|TryExec=$1|" "packaging/$APP_ID.desktop"
}

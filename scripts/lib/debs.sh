# Sourced by the setup steps: installs Debian packages that are not yet there, running
# 'apt-get update' at most once per run.
need_debs() {
    local missing=()
    local p
    for p in "$@"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    if [ -z "${QX_APT_UPDATED:-}" ]; then
        $sudo apt-get update -qq
        export QX_APT_UPDATED=1
    fi
    echo "installing: ${missing[*]}"
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

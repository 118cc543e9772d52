# What the checks in a real window share, sourced after name= and fail() are set: the developer's
# launcher built, a work folder ($work), a private Xvfb with room for a 720x1280 window, and on exit
# the launch in $pid (if any) and the Xvfb stopped and the work folder removed.
dotnet build app/launcher_dev -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null || fail "the launcher does not build"
work=$(mktemp -d)
pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
source scripts/lib/xvfb.sh
start_xvfb 800x1400x24 "$work" || fail "Xvfb did not start within 20 seconds"

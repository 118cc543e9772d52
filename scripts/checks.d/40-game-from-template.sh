#!/usr/bin/env bash
# A second game, made as docs/game-guide.md tells a new developer, in an empty folder outside the
# repository: the template installed from templates/qx-game (into a private template store), a game
# made from it, built, published signed with its own new key, served by nginx on loopback, taken
# over by the launcher headless (with that key trusted) until the loading page has gone, pictured:
# the picture from its own package and the button on screen; then changed, published as a second
# version, and the change seen arriving on the same device.
set -uo pipefail
cd "$(dirname "$0")/../.."
repo=$PWD
name=game-from-template
launcher=$repo/app/launcher/bin/Release/net10.0
builder=$repo/tools/package_builder/bin/Release/net10.0/package_builder.dll
fail() { echo "check $name: FAILED $*"; exit 1; }
[ -f "$launcher/qx-launcher.dll" ] || fail "$launcher/qx-launcher.dll not built"
[ -f "$builder" ] || fail "$builder not built"
[ -x /usr/sbin/nginx ] || fail "nginx is needed (scripts/setup.d/40-nginx.sh)"

# A full disk makes mktemp fail with an empty name; the check must then stop, not work in the repository.
work=$(mktemp -d) && [ -d "$work" ] || fail "no temporary folder could be made"
nginx_pid=""
launcher_pid=""
cleanup() {
    [ -n "$launcher_pid" ] && kill -KILL "$launcher_pid" 2>/dev/null
    [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT
cd "$work" || fail "cannot enter $work"
# The temporary folder is outside the repository, so none of its build settings reach the game; the
# template store is a private one, so the user's is left alone (and no template update is looked for).
hive=(--debug:custom-hive "$work/template-store")
# Every step is bounded in time, so a hang fails the check instead of stopping scripts/test.
pb() { timeout 120 dotnet "$builder" "$@"; }

# 1. The template and a game made from it.
timeout 120 dotnet new install "$repo/templates/qx-game" "${hive[@]}" >install.log 2>&1 || fail "template install: $(tail -3 install.log)"
timeout 120 dotnet new qx-game -n Meadow --launcher "$launcher" --no-update-check "${hive[@]}" >new.log 2>&1 || fail "dotnet new: $(tail -3 new.log)"
[ -f Meadow/Meadow.csproj ] || fail "dotnet new made no Meadow/Meadow.csproj"

# Every assembly the game references has its XML documentation beside it, for the developer's editor.
refs=$(grep -o 'Include="$(LauncherDir)/[A-Za-z.]*\.dll"' Meadow/Meadow.csproj | sed 's|.*/||; s|\.dll"||')
[ -n "$refs" ] || fail "Meadow.csproj references no launcher assembly"
for ref in $refs; do
    grep -q '<member name=' "$launcher/$ref.xml" 2>/dev/null || fail "$launcher/$ref.xml (the documentation of $ref.dll) is missing or empty"
done

# 2. Built into package content.
build_game() { timeout 300 dotnet build Meadow -c Release -nologo -v quiet -clp:ErrorsOnly >"build-$1.log" 2>&1 || fail "game build: $(tail -3 "build-$1.log")"; }
build_game 1
content=Meadow/bin/Release/net10.0/package-content
for f in code/assembly-csharp.dll.bytes aot/mscorlib.dll.bytes aot/system.dll.bytes aot/system.core.dll.bytes aot/engine.dll.bytes scenes/StartScene.scene.json textures/logo.png; do
    [ -f "$content/$f" ] || fail "the package content lacks $f"
done

# 3. Its own key, and the first version published.
mkdir -p keys
pb keygen --private keys/meadow.pem --public keys/meadow.pub.pem >/dev/null || fail "keygen"
publish() { pb build "$content" -o publish --platform android --build Release --app-version 1.0.0 --package DefaultPackage --package-version "$1" --key keys/meadow.pem >"publish-$1.log" 2>&1 || fail "publish $1: $(tail -3 "publish-$1.log")"; }
publish 1

# 4. Served by nginx on loopback with the guide's own configuration (read, never evaluated), on a
#    free port (retried when another process took it first).
guide_conf=$(awk '/^```nginx$/ { on = 1; next } on && /^```$/ { exit } on' "$repo/docs/game-guide.md")
grep -q 'listen 127.0.0.1:8080;' <<<"$guide_conf" && grep -q 'alias /home/you/games/publish/;' <<<"$guide_conf" \
    || fail "docs/game-guide.md shows no nginx configuration listening on 127.0.0.1:8080 with alias /home/you/games/publish/"
mkdir -p nginx/tmp
base=""
for _ in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 40000))
    sed -e "s|listen 127.0.0.1:8080;|listen 127.0.0.1:$port;|" -e "s|alias /home/you/games/publish/;|alias $work/publish/;|" <<<"$guide_conf" >nginx/nginx.conf
    /usr/sbin/nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -e error.log &
    nginx_pid=$!
    for _ in $(seq 1 50); do
        curl -fs "http://127.0.0.1:$port/game/app/update/uploads/package/qx/assetbundles/android/Release/qx/1.0.0/DefaultPackage.version" >/dev/null 2>&1 && { base="http://127.0.0.1:$port"; break; }
        kill -0 "$nginx_pid" 2>/dev/null || break
        sleep 0.1
    done
    [ -n "$base" ] && break
    kill "$nginx_pid" 2>/dev/null; wait "$nginx_pid" 2>/dev/null; nginx_pid=""
done
[ -n "$base" ] || fail "nginx did not serve the publish root: $(tail -3 nginx/error.log 2>/dev/null)"

# 5. The launcher against it, headless, until the game says the loading page has gone; then SIGTERM
#    ends the run and --screenshot-at end pictures its last frame.
launch() {
    local run=$1
    # Made here, so the wait below never reads a file the launcher's shell has not opened yet.
    : >"run-$run.log"
    dotnet "$launcher/qx-launcher.dll" --headless --window 720x1280 --main-host "$base" --trusted-key keys/meadow.pub.pem \
        --data-dir "$work/device" --screenshot "$work/shot-$run.png" --screenshot-at end >"run-$run.log" 2>&1 &
    launcher_pid=$!
    local shown=0
    for _ in $(seq 1 600); do
        grep -q "StartPage: on screen, the launcher's loading page has gone" "run-$run.log" && { shown=1; break; }
        kill -0 "$launcher_pid" 2>/dev/null || break
        sleep 0.1
    done
    kill -TERM "$launcher_pid" 2>/dev/null
    local rc=0
    for _ in $(seq 1 100); do kill -0 "$launcher_pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$launcher_pid" 2>/dev/null && fail "run $run: the launcher did not end within 10 s of SIGTERM"
    wait "$launcher_pid"; rc=$?
    launcher_pid=""
    [ "$shown" = 1 ] || fail "run $run: the game never said it was on screen: $(grep -E 'error|exception|进入游戏' "run-$run.log" | tail -3 | cut -c1-300)"
    [ "$rc" = 0 ] || fail "run $run: the launcher exited with $rc"
    grep -q "进入游戏" "run-$run.log" || fail "run $run: no hand-over line"
    ! grep -q "no texture named" "run-$run.log" || fail "run $run: $(grep -m1 'no texture named' "run-$run.log" | cut -c1-300)"
    [ -f "$work/shot-$run.png" ] || fail "run $run: no screenshot"
}
# The scene's canvas is a 720x1280 design, so in a window of that size the picture's 320x320 box is
# centred at (360, 600) with the gold disc inside, and the button's left part is at (220, 896).
pixel() { node "$repo/scripts/lib/png-pixel.js" "$1" "$2" "$3"; }
near() { local r g b; read -r r g b < <(pixel "$1" "$2" "$3") || return 1; [ $((r > $4 ? r - $4 : $4 - r)) -le 24 ] && [ $((g > $5 ? g - $5 : $5 - g)) -le 24 ] && [ $((b > $6 ? b - $6 : $6 - b)) -le 24 ]; }
launch 1
grep -q 'StartPage: title "Hello from Meadow", button "Press me"' run-1.log || fail "run 1: the first scene did not show its title and button: $(grep -m1 StartPage run-1.log)"
near shot-1.png 360 600 242 193 78 || fail "run 1: the package's picture is not on screen (centre pixel $(pixel shot-1.png 360 600))"
near shot-1.png 490 600 31 138 112 || fail "run 1: the package's picture is not on screen (edge pixel $(pixel shot-1.png 490 600))"
near shot-1.png 220 896 51 115 217 || fail "run 1: the button is not on screen (pixel $(pixel shot-1.png 220 896))"

# 6. An update: a changed title (scene) and a green button (code), built and published as version 2,
#    arrive on the same device.
sed -i 's/"Hello from Meadow"/"Meadow, second edition"/' Meadow/package/scenes/StartScene.scene.json
grep -q "Meadow, second edition" Meadow/package/scenes/StartScene.scene.json || fail "the template's scene has no title to change"
sed -i 's/new ColorRgba(0.2f, 0.45f, 0.85f)/new ColorRgba(0.2f, 0.65f, 0.3f)/' Meadow/StartPage.cs
grep -q "new ColorRgba(0.2f, 0.65f, 0.3f)" Meadow/StartPage.cs || fail "the template's code has no button colour to change"
build_game 2
publish 2
launch 2
grep -q "Request package Version : 2" run-2.log || fail "run 2: the launcher did not find version 2"
grep -q 'StartPage: title "Meadow, second edition"' run-2.log || fail "run 2: the changed title did not arrive: $(grep -m1 StartPage run-2.log)"
near shot-2.png 360 600 242 193 78 || fail "run 2: the package's picture is not on screen (centre pixel $(pixel shot-2.png 360 600))"
near shot-2.png 220 896 51 166 77 || fail "run 2: the changed code did not arrive: the button is not green (pixel $(pixel shot-2.png 220 896))"
echo "check $name: ok"

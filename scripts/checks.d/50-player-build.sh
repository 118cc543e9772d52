#!/usr/bin/env bash
# The player's build, as a player gets it: `dotnet publish app/launcher -c Release -r linux-x64`,
# framework-dependent and self-contained. Each must hold what runs on a player's machine (the
# launcher, the engine, the package format and client, the hot-assembly runtime, the simulation
# layer, the bridges, their linux-x64 native libraries, the fonts, the built-in package and the
# public trust files) and none of what is only a developer's; then the published program starts
# headless from its built-in package, offline, and reaches the game. The self-contained build is
# checked as the player's archive (scripts/package) unpacks it, with its desktop entry and icon.
set -uo pipefail
cd "$(dirname "$0")/../.."
name=player-build
fail() { echo "check $name: FAILED $*"; exit 1; }

# What a player's folder never holds, as file name patterns (a match anywhere in the folder fails):
# the package builder and its signing code, the sample host and the developer's launcher, the
# resource server, the publishing tools, ASP.NET Core, the determinism analyzer and the compiler
# it runs in, native libraries of other platforms, and the served versions of the sample package.
forbidden_files=(
    'ResourcePackages.Building.*' 'SampleHost.*' 'qx-launcher-dev*'
    'ResourcePackages.Serving.*' 'resource_server*' 'ResourceServer*' 'sample_publisher*' 'package_builder*'
    'Microsoft.AspNetCore.*' 'Microsoft.Extensions.*'
    'FixedMath.Analyzers.*' 'Microsoft.CodeAnalysis*' '*.Analyzers.dll'
    '*.dylib' '*.a' '*.lib' '*.so.dbg'
)
forbidden_folders=(runtimes sample-publish analyzers)
# Names that no dependency list or runtime configuration of the player's program may mention.
forbidden_names='ResourcePackages\.Building|ResourcePackages\.Serving|SampleHost|ResourceServer|resource_server|Microsoft\.AspNetCore|FixedMath\.Analyzers|Microsoft\.CodeAnalysis'
required=(
    qx-launcher qx-launcher.dll Launcher.dll Engine.dll EngineHost.dll EngineText.dll EngineUi.dll
    Operations.dll DurableIo.dll ResourcePackages.Format.dll ResourcePackages.Client.dll ZstdSharp.dll HotAssembly.dll
    FixedMath.dll StateMachine.dll NativeBridges.dll Raylib-cs.dll SkiaSharp.dll HarfBuzzSharp.dll
    libraylib.so libSkiaSharp.so libHarfBuzzSharp.so trusted-root.json
)
# The game's own line once its first scene runs; from the built-in package it is the first edition.
game_line='[info] battle of edition 1 begins'

work=$(mktemp -d) || fail "no temporary folder"
trap 'rm -rf "$work"' EXIT

inspect() {
    local kind=$1 out=$2
    for file in "${required[@]}"; do
        [ -e "$out/$file" ] || fail "$kind: $file is missing"
    done
    [ -x "$out/qx-launcher" ] || fail "$kind: qx-launcher is not executable"
    compgen -G "$out/fonts/*.[to]tf" >/dev/null || fail "$kind: no fonts in fonts/"
    compgen -G "$out/trusted-keys/*.pem" >/dev/null || fail "$kind: no public key in trusted-keys/"
    compgen -G "$out/BuiltinPackages/DefaultPackage/*.version" >/dev/null || fail "$kind: no built-in package in BuiltinPackages/DefaultPackage/"
    for pattern in "${forbidden_files[@]}"; do
        found=$(find "$out" -name "$pattern" -print -quit)
        [ -z "$found" ] || fail "$kind: ${found#"$out"/} is a developer's or another platform's file"
    done
    for folder in "${forbidden_folders[@]}"; do
        found=$(find "$out" -type d -name "$folder" -print -quit)
        [ -z "$found" ] || fail "$kind: the folder ${found#"$out"/} does not belong in a player's build"
    done
    found=$(grep -lE "$forbidden_names" "$out"/*.deps.json "$out"/*.runtimeconfig.json)
    [ -z "$found" ] || fail "$kind: $(basename "$found") names $(grep -oE "$forbidden_names" "$found" | sort -u | tr '\n' ' ')"
    [ "$(find "$out" -name '*.runtimeconfig.json' | wc -l)" = 1 ] || fail "$kind: more than one program's runtime configuration"
    # Every native library is this platform's, and every .dll a managed assembly (no native Windows one).
    while IFS= read -r -d '' lib; do
        file -b "$lib" | grep -q '^ELF 64-bit LSB .*x86-64' || fail "$kind: ${lib#"$out"/} is not a linux-x64 library: $(file -b "$lib")"
    done < <(find "$out" -name '*.so*' -type f -print0)
    while IFS= read -r -d '' dll; do
        file -b "$dll" | grep -q 'Mono/.Net assembly' || fail "$kind: ${dll#"$out"/} is a native Windows library"
    done < <(find "$out" -name '*.dll' -type f -print0)
    while IFS= read -r -d '' small; do
        ! grep -q 'PRIVATE KEY' "$small" || fail "$kind: ${small#"$out"/} holds a private key"
    done < <(find "$out" -type f -size -64k -print0)
}

play() {
    local kind=$1 out=$2 log="$work/$1.log" code
    # A program that does not reach its game within the bound is a failure, never a hang.
    timeout -k 5 120 "$out/qx-launcher" --headless --play-mode offline --exit-in-game --data-dir "$work/data-$kind" >"$log" 2>&1
    code=$?
    [ "$code" = 0 ] || fail "$kind: the published program ended with $code offline; last lines: $(tail -5 "$log" | tr '\n' '|')"
    grep -qF "$game_line" "$log" || fail "$kind: the game did not start offline from the built-in package; last lines: $(tail -5 "$log" | tr '\n' '|')"
    grep -q 'dowload begin' "$log" && fail "$kind: an offline run downloaded"
}

# The framework-dependent build is published here; the self-contained one is the player's archive,
# made by scripts/package and unpacked as README says.
for kind in framework-dependent self-contained; do
    if [ "$kind" = framework-dependent ]; then
        out="$work/$kind"
        timeout -k 10 600 dotnet publish app/launcher -c Release -r linux-x64 -o "$out" -nologo -v quiet -clp:ErrorsOnly \
            >"$work/publish-$kind.log" 2>&1 || fail "$kind: dotnet publish failed: $(tail -5 "$work/publish-$kind.log" | tr '\n' '|')"
    else
        timeout -k 10 600 scripts/package -o "$work/archive" >"$work/publish-$kind.log" 2>&1 \
            || fail "$kind: scripts/package failed: $(tail -5 "$work/publish-$kind.log" | tr '\n' '|')"
        archives=("$work"/archive/qx-launcher-*-linux-x64.tar.gz)
        [ ${#archives[@]} = 1 ] && [ -f "${archives[0]}" ] || fail "$kind: scripts/package made no single archive"
        mkdir "$work/installed" && tar -xzf "${archives[0]}" -C "$work/installed" || fail "$kind: the archive does not unpack"
        [ "$(ls "$work/installed")" = qx-launcher ] || fail "$kind: the archive does not hold the one folder qx-launcher/"
        out="$work/installed/qx-launcher"
        grep -qx 'Exec=qx-launcher --play-mode offline' "$out/qx-launcher.desktop" || fail "$kind: the archive's desktop entry does not start the program"
        file -b "$out/qx-launcher.png" | grep -q '^PNG image data' || fail "$kind: the archive's icon is not a PNG"
    fi
    inspect "$kind" "$out"
    grep -q '"includedFrameworks"' "$out/qx-launcher.runtimeconfig.json"
    included=$?
    if [ "$kind" = self-contained ]; then
        [ "$included" = 0 ] || fail "$kind: the runtime configuration does not carry the runtime"
        [ -e "$out/libcoreclr.so" ] || fail "$kind: the runtime is not in the folder"
    else
        [ "$included" != 0 ] || fail "$kind: the runtime configuration carries a runtime"
    fi
    play "$kind" "$out"
    sizes+=("$kind $(du -sm "$out" | cut -f1) MiB")
done

# With no host and not offline, the player's program (which has no sample host) says what to give.
timeout -k 5 60 "$work/framework-dependent/qx-launcher" --headless --data-dir "$work/data-nohost" >"$work/nohost.log" 2>&1
code=$?
[ "$code" = 2 ] || fail "with no host the player's program ended with $code, not 2"
grep -q 'no resource host given' "$work/nohost.log" || fail "with no host the player's program did not say so: $(head -3 "$work/nohost.log")"

echo "check $name: ok (${sizes[0]}, ${sizes[1]})"

#!/usr/bin/env bash
# The package tool end to end, as a publisher uses it: keygen (private key 0600), build, an
# unchanged rebuild that leaves every file as it was, a refused republish of a version with new
# content, the same content published in chunks and written back whole as an application's built-in
# package (the bundles of the whole build, byte for byte), and sync from the loopback resource server
# with the right key (ok) and a wrong one (refused).
set -uo pipefail
cd "$(dirname "$0")/../.."
name=package-tool
tool=tools/package_builder/bin/Release/net10.0/package_builder.dll
server=tools/resource_server/bin/Release/net10.0/resource_server.dll
fail() { echo "check $name: FAILED $*"; exit 1; }
[ -f "$tool" ] || fail "$tool not built"
[ -f "$server" ] || fail "$server not built"

work=$(mktemp -d)
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
pt() { dotnet "$tool" "$@"; }

for cmd in build built-in keygen sync; do
    pt "$cmd" --help >/dev/null || fail "$cmd --help"
done

pt keygen --private "$work/key.pem" --public "$work/key.pub.pem" >/dev/null || fail "keygen"
[ "$(stat -c %a "$work/key.pem")" = 600 ] || fail "private key is not mode 0600"
pt keygen --private "$work/other.pem" --public "$work/other.pub.pem" >/dev/null || fail "second keygen"

mkdir -p "$work/content/code" "$work/content/ui"
head -c 400000 /dev/urandom > "$work/content/code/assembly-csharp.dll.bytes"
echo '{"name":"app"}' > "$work/content/ui/createapp.template.json"
build() { pt build "$work/content" -o "$work/publish" --app-version 1.0.0 --package-version "$1" --key "$work/key.pem"; }
build v1 >/dev/null || fail "build"
folder="$work/publish/qx/assetbundles/android/Release/qx/1.0.0"
[ "$(cat "$folder/DefaultPackage.version")" = v1 ] || fail "version file"
before=$(cd "$folder" && sha256sum * | sort)
build v1 >/dev/null || fail "unchanged rebuild"
[ "$(cd "$folder" && sha256sum * | sort)" = "$before" ] || fail "an unchanged rebuild changed published files"
echo '{"name":"app2"}' > "$work/content/ui/createapp.template.json"
build v1 >/dev/null 2>&1 && fail "republishing v1 with new content was accepted"
build v2 >/dev/null || fail "build v2"
pt build "$work/content" -o "$work/chunked" --app-version 1.0.0 --package-version v2 --key "$work/key.pem" --chunks >/dev/null || fail "build --chunks"
compgen -G "$work/chunked/qx/assetbundles/android/Release/qx/1.0.0/*.bundle" >/dev/null && fail "a chunked build wrote whole bundles"
pt built-in --from "$work/chunked" -o "$work/app" --app-version 1.0.0 >/dev/null || fail "built-in from packs"
shipped=("$work/app/DefaultPackage"/*.bundle)
[ ${#shipped[@]} = 2 ] || fail "built-in holds ${#shipped[@]} bundles, not v2's 2"
for bundle in "${shipped[@]}"; do
    cmp -s "$bundle" "$folder/$(basename "$bundle")" || fail "built-in $(basename "$bundle") differs from the whole build's"
done
[ "$(cat "$work/app/DefaultPackage/DefaultPackage.version")" = v2 ] || fail "built-in version file"

port=$((20000 + RANDOM % 20000))
dotnet "$server" --root "$work/publish" --port "$port" --quiet >"$work/server.log" 2>&1 &
server_pid=$!
base="http://127.0.0.1:$port/game/app/update/uploads/package"
for _ in $(seq 1 100); do
    curl -fs "$base/qx/assetbundles/android/Release/qx/1.0.0/DefaultPackage.version" >/dev/null 2>&1 && break
    sleep 0.1
done
sync() { pt sync --cache "$work/cache-$1" --main "$base" --app-version 1.0.0 --trusted-key "$work/$1.pub.pem"; }
sync key >"$work/sync.log" 2>&1 || fail "sync: $(tail -3 "$work/sync.log")"
grep -q "up to date with DefaultPackage v2" "$work/sync.log" || fail "sync did not report v2"
sync other >"$work/sync-other.log" 2>&1 && fail "sync accepted a manifest signed by an untrusted key"
grep -q "not among the" "$work/sync-other.log" || fail "untrusted key refused without the reason"
[ -z "$(ls -A "$work/cache-other/DefaultPackage/bundles" 2>/dev/null)" ] || fail "refused sync left bundles behind"
echo "check $name: ok"

# What the checks on emulated arm64 share: set name= first; this gives out= and log=, fail, a check
# that the emulator and the arm64 C libraries are there, publish_arm64 PROJECT and run_arm64 PROGRAM ARGS.
out=artifacts/$name
log=artifacts/$name.log
mkdir -p artifacts

fail() { echo "check $name: FAILED $1 (log: $log)"; tail -n 40 "$log" 2>/dev/null; exit 1; }

command -v qemu-aarch64-static >/dev/null || { echo "check $name: FAILED qemu-aarch64-static is missing; run scripts/setup"; exit 1; }
[ -e /usr/aarch64-linux-gnu/lib/ld-linux-aarch64.so.1 ] || { echo "check $name: FAILED arm64 C libraries missing under /usr/aarch64-linux-gnu; run scripts/setup"; exit 1; }

# Publishes PROJECT self-contained for linux-arm64 into $out (the log takes the build's output).
publish_arm64() {
    rm -rf "$out"
    dotnet publish "$1" -c Release -r linux-arm64 --self-contained \
        -o "$out" -nologo -v quiet -clp:ErrorsOnly >"$log" 2>&1 || fail "publish for linux-arm64"
}

# Runs a published program under user-mode emulation, bounded in time.
run_arm64() {
    QEMU_LD_PREFIX=/usr/aarch64-linux-gnu DOTNET_SYSTEM_GLOBALIZATION_INVARIANT=1 timeout 1200 qemu-aarch64-static "$@"
}

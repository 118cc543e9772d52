# The SDK pinned in global.json must be on PATH; a fresh machine of this kind has it.
if ! command -v dotnet >/dev/null 2>&1; then
    echo "dotnet SDK not found on PATH; install the SDK named in global.json" >&2
    exit 1
fi

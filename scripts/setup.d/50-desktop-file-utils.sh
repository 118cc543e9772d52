# desktop-file-validate, so scripts/package refuses a desktop entry a desktop would not read.
if ! command -v desktop-file-validate >/dev/null 2>&1; then
    need_debs desktop-file-utils
fi

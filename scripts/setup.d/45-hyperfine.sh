# hyperfine for the whole-process benchmark of the launcher against the package tool.
if ! command -v hyperfine >/dev/null 2>&1; then
    need_debs hyperfine
fi

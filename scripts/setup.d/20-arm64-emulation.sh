# The golden vectors are also checked on 64-bit Arm, the devices' architecture, by running the
# self-contained arm64 build of the golden runner under user-mode emulation with Debian's arm64
# cross C libraries as the loader prefix.
need_debs qemu-user-static libc6-arm64-cross libstdc++6-arm64-cross libgcc-s1-arm64-cross

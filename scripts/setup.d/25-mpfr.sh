# MPFR is the oracle of the library's correctly rounded elementary functions: tools/libm_oracle binds
# libmpfr.so.6 directly, for the vector file and the live check in checks.d.
need_debs libmpfr6

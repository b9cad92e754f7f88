/*
 * Preloaded (LD_PRELOAD) in place of the C library's float and double transcendental functions:
 * returns the library's own result moved by one unit in the last place for the quarter of the
 * arguments chosen by PLUMMET_ULP_QUARTER (0 to 3), and the result as it is for the rest. Another
 * C library rounds some results differently in just this way, so a simulation that calls none of
 * these functions plays identically under every quarter. Without the variable nothing moves.
 *
 * Not wrapped: sincosf, sincos and the double exp, log and pow, which the .NET runtime itself relies
 * on at start-up (it stops with an internal error when they move).
 *
 *   cc -O2 -shared -fPIC -o ulp.so ulp.c -ldl -lm
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <math.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

static int quarter = -1;

__attribute__((constructor)) static void choose_quarter(void)
{
    const char *q = getenv("PLUMMET_ULP_QUARTER");
    if (q != NULL && q[0] >= '0' && q[0] <= '3' && q[1] == '\0')
        quarter = q[0] - '0';
}

static uint64_t mix(uint64_t h)
{
    h ^= h >> 33;
    h *= 0xff51afd7ed558ccdULL;
    h ^= h >> 33;
    h *= 0xc4ceb9fe1a85ec53ULL;
    return h ^ (h >> 33);
}

static uint64_t fbits(float x) { uint32_t b; memcpy(&b, &x, 4); return b; }
static uint64_t dbits(double x) { uint64_t b; memcpy(&b, &x, 8); return b; }

/* The quarter an argument falls in, and (another bit of the same hash) which way to move. */
static int chosen(uint64_t key, int *up)
{
    uint64_t h = mix(key);
    *up = (int)((h >> 8) & 1);
    return quarter >= 0 && (int)(h & 3) == quarter;
}

/* Bounded results (sine, cosine, tanh at +-1) move inwards, as a real library's error would. */
static float movef(float r, int up, int bounded)
{
    if (!isfinite(r)) return r;
    if (bounded && fabsf(r) >= 1.0f) return nextafterf(r, 0.0f);
    return nextafterf(r, up ? INFINITY : -INFINITY);
}

static double moved(double r, int up, int bounded)
{
    if (!isfinite(r)) return r;
    if (bounded && fabs(r) >= 1.0) return nextafter(r, 0.0);
    return nextafter(r, up ? INFINITY : -INFINITY);
}

#define WRAP1F(name, bounded)                                                   \
    float name(float x)                                                         \
    {                                                                           \
        static float (*real)(float);                                            \
        if (!real) real = (float (*)(float))dlsym(RTLD_NEXT, #name);            \
        float r = real(x);                                                      \
        int up;                                                                 \
        return chosen(fbits(x), &up) ? movef(r, up, bounded) : r;              \
    }

#define WRAP2F(name)                                                            \
    float name(float x, float y)                                                \
    {                                                                           \
        static float (*real)(float, float);                                     \
        if (!real) real = (float (*)(float, float))dlsym(RTLD_NEXT, #name);     \
        float r = real(x, y);                                                   \
        int up;                                                                 \
        return chosen(fbits(x) << 32 | fbits(y), &up) ? movef(r, up, 0) : r;   \
    }

#define WRAP1D(name, bounded)                                                   \
    double name(double x)                                                       \
    {                                                                           \
        static double (*real)(double);                                          \
        if (!real) real = (double (*)(double))dlsym(RTLD_NEXT, #name);          \
        double r = real(x);                                                     \
        int up;                                                                 \
        return chosen(dbits(x), &up) ? moved(r, up, bounded) : r;              \
    }

#define WRAP2D(name)                                                            \
    double name(double x, double y)                                             \
    {                                                                           \
        static double (*real)(double, double);                                  \
        if (!real) real = (double (*)(double, double))dlsym(RTLD_NEXT, #name);  \
        double r = real(x, y);                                                  \
        int up;                                                                 \
        return chosen(dbits(x) * 31 + dbits(y), &up) ? moved(r, up, 0) : r;   \
    }

WRAP1F(sinf, 1)
WRAP1F(cosf, 1)
WRAP1F(tanf, 0)
WRAP1F(asinf, 0)
WRAP1F(acosf, 0)
WRAP1F(atanf, 0)
WRAP2F(atan2f)
WRAP1F(sinhf, 0)
WRAP1F(coshf, 0)
WRAP1F(tanhf, 1)
WRAP1F(expf, 0)
WRAP1F(exp2f, 0)
WRAP1F(logf, 0)
WRAP1F(log2f, 0)
WRAP1F(log10f, 0)
WRAP2F(powf)
WRAP1F(cbrtf, 0)

WRAP1D(sin, 1)
WRAP1D(cos, 1)
WRAP1D(tan, 0)
WRAP1D(asin, 0)
WRAP1D(acos, 0)
WRAP1D(atan, 0)
WRAP2D(atan2)
WRAP1D(sinh, 0)
WRAP1D(cosh, 0)
WRAP1D(tanh, 1)
WRAP1D(log2, 0)
WRAP1D(log10, 0)
WRAP1D(cbrt, 0)

/*
 * Prints the bits of a few thousand results of the functions ulp.c moves, one line each, so a
 * run with the preload can be compared with a run without: each quarter must move about a
 * quarter of the lines, and the four quarters together every line that can move.
 */
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

/* Called through pointers the compiler cannot see through, so none is folded or made a builtin. */
static float (*volatile f1[])(float) = {sinf, cosf, tanf, atanf, expf, logf};
static float (*volatile f2[])(float, float) = {atan2f, powf};
static double (*volatile d1[])(double) = {sin, cos, tan, atan};
static double (*volatile d2[])(double, double) = {atan2};

int main(void)
{
    for (int i = 1; i <= 1000; i++) {
        float x = (float)i * 0.00731f;
        uint32_t b;
        uint64_t d;
        for (unsigned k = 0; k < sizeof f1 / sizeof f1[0]; k++) {
            float r = f1[k](x);
            memcpy(&b, &r, 4);
            printf("f1.%u %d %08x\n", k, i, b);
        }
        for (unsigned k = 0; k < sizeof f2 / sizeof f2[0]; k++) {
            float r = f2[k](x, 1.5f);
            memcpy(&b, &r, 4);
            printf("f2.%u %d %08x\n", k, i, b);
        }
        for (unsigned k = 0; k < sizeof d1 / sizeof d1[0]; k++) {
            double r = d1[k]((double)x);
            memcpy(&d, &r, 8);
            printf("d1.%u %d %016llx\n", k, i, (unsigned long long)d);
        }
        for (unsigned k = 0; k < sizeof d2 / sizeof d2[0]; k++) {
            double r = d2[k]((double)x, 1.5);
            memcpy(&d, &r, 8);
            printf("d2.%u %d %016llx\n", k, i, (unsigned long long)d);
        }
        float s = sinf(x) * 0.5f + asinf(0.5f * sinf(x)) + acosf(0.25f);
        memcpy(&b, &s, 4);
        printf("mixed %d %08x\n", i, b);
    }
    return 0;
}

/*
 * Preloaded into the window tests on machines without a sound card: while TUNNELSWING_BLOCK_ALSA is set,
 * loading libasound fails, so raylib's audio library falls back to its own Null backend, which plays in real
 * time without a device. ALSA's null device does not (its clips end in a few milliseconds). Every other load
 * goes through untouched.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdlib.h>
#include <string.h>

void *dlopen(const char *file, int mode)
{
    static void *(*next)(const char *, int);
    if (!next) next = (void *(*)(const char *, int))dlsym(RTLD_NEXT, "dlopen");
    if (file && strstr(file, "libasound") && getenv("TUNNELSWING_BLOCK_ALSA")) return NULL;
    return next(file, mode);
}

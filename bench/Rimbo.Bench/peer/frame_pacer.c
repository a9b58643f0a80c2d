/*
 * Loaded into an EGL program (the screensaver hacks present through EGL) with LD_PRELOAD by the main-screen benchmark.
 *
 * Holds every presented frame to a fixed rate the way the app's own frame cap does (after a
 * frame, wait out the rest of its period; a late frame is not made up for), and appends the
 * time of each frame, in milliseconds, to a file, so a peer program runs at the app's rate and
 * its frame intervals are measured the same way.
 *
 *   FRAME_PACER_FPS   frames per second (unset or 0: no pacing)
 *   FRAME_PACER_LOG   file the frame times are appended to (unset: none)
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>

typedef unsigned int (*swap_fn)(void *display, void *surface);

static swap_fn next_swap;
static long long period_ns;
static long long last_ns;
static int log_fd = -1;
static int ready;

static long long now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (long long)t.tv_sec * 1000000000LL + t.tv_nsec;
}

static void setup(void)
{
    ready = 1;
    next_swap = (swap_fn)dlsym(RTLD_NEXT, "eglSwapBuffers");
    const char *fps = getenv("FRAME_PACER_FPS");
    if (fps && atoi(fps) > 0) period_ns = 1000000000LL / atoi(fps);
    const char *log = getenv("FRAME_PACER_LOG");
    if (log && *log) log_fd = open(log, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0600);
}

unsigned int eglSwapBuffers(void *display, void *surface)
{
    if (!ready) setup();
    unsigned int ok = next_swap ? next_swap(display, surface) : 0;
    long long now = now_ns();
    if (period_ns > 0 && last_ns > 0 && now < last_ns + period_ns)
    {
        long long until = last_ns + period_ns;
        struct timespec t = { (time_t)(until / 1000000000LL), (long)(until % 1000000000LL) };
        while (clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, &t, NULL) != 0) { }
        now = now_ns();
    }
    last_ns = now;
    if (log_fd >= 0)
    {
        char line[32];
        int n = snprintf(line, sizeof line, "%.3f\n", now / 1e6);
        if (n > 0 && write(log_fd, line, (size_t)n) < 0) { }
    }
    return ok;
}

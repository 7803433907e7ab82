#include <dlfcn.h>
#include <dirent.h>
#include <limits.h>
#include <stdio.h>
#include <string.h>
#include <unistd.h>
typedef int (*hostfxr_main_fn)(int, const char **);
int main(int argc, const char **argv) {
    char root[PATH_MAX];
    ssize_t n = readlink("/proc/self/exe", root, sizeof root - 1);
    if (n <= 0) { fprintf(stderr, "dotnet: cannot locate itself\n"); return 1; }
    root[n] = 0;
    *strrchr(root, '/') = 0;
    char fxrdir[PATH_MAX], best[256] = "";
    snprintf(fxrdir, sizeof fxrdir, "%s/host/fxr", root);
    DIR *d = opendir(fxrdir);
    if (!d) { fprintf(stderr, "dotnet: no %s\n", fxrdir); return 1; }
    struct dirent *e;
    while ((e = readdir(d))) if (e->d_name[0] != '.' && strverscmp(e->d_name, best) > 0) snprintf(best, sizeof best, "%s", e->d_name);
    closedir(d);
    char lib[PATH_MAX];
    snprintf(lib, sizeof lib, "%s/%s/libhostfxr.so", fxrdir, best);
    void *h = dlopen(lib, RTLD_NOW | RTLD_GLOBAL);
    if (!h) { fprintf(stderr, "dotnet: %s\n", dlerror()); return 1; }
    hostfxr_main_fn f = (hostfxr_main_fn)dlsym(h, "hostfxr_main");
    if (!f) { fprintf(stderr, "dotnet: hostfxr_main missing\n"); return 1; }
    return f(argc, argv);
}

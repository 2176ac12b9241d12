// The floor for the game's start-up and memory: the same raylib library opening the game's window
// (same size and hints) and drawing one cleared frame (or as many as the first argument says), then
// printing its peak resident memory.
#include <stdbool.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef struct Color { unsigned char r, g, b, a; } Color;

// The few raylib calls used, as the library exports them.
void SetTraceLogLevel(int logLevel);
void SetConfigFlags(unsigned int flags);
void InitWindow(int width, int height, const char *title);
bool IsWindowReady(void);
void BeginDrawing(void);
void ClearBackground(Color color);
void EndDrawing(void);
void CloseWindow(void);

enum { LOG_ERROR = 5, FLAG_WINDOW_RESIZABLE = 0x4, FLAG_MSAA_4X_HINT = 0x20, FLAG_VSYNC_HINT = 0x40 };

static long peak_resident_kilobytes(void)
{
    FILE *f = fopen("/proc/self/status", "r");
    char line[256];
    long kb = 0;
    while (f && fgets(line, sizeof line, f))
        if (strncmp(line, "VmHWM:", 6) == 0)
            sscanf(line + 6, "%ld", &kb);
    if (f)
        fclose(f);
    return kb;
}

int main(int argc, char **argv)
{
    int frames = argc > 1 ? atoi(argv[1]) : 1;
    SetTraceLogLevel(LOG_ERROR);
    SetConfigFlags(FLAG_WINDOW_RESIZABLE | FLAG_VSYNC_HINT | FLAG_MSAA_4X_HINT);
    InitWindow(540, 960, "floor");
    if (!IsWindowReady())
        return 1;
    for (int i = 0; i < frames; i++) {
        BeginDrawing();
        ClearBackground((Color){ 126, 200, 242, 255 });
        EndDrawing();
    }
    CloseWindow();
    printf("peakResidentKilobytes %ld\n", peak_resident_kilobytes());
    return 0;
}

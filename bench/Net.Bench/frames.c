/* The floor of any receive path, in C: the same stream in the same 64 KB chunks, landed in a 128 KB receive buffer
   and cut into frames, (a) only noting each frame, (b) also copying each body out; against a plain copy of the
   chunks. Prints the best of seven rounds in seconds: copy find copy-bodies. Usage: frames BODY_BYTES */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define CHUNK (64 * 1024)
#define BUFFER (128 * 1024)

typedef struct { int16_t id; int32_t at, len; } frame;

static double now(void) { struct timespec t; clock_gettime(CLOCK_MONOTONIC, &t); return t.tv_sec + t.tv_nsec * 1e-9; }

int main(int argc, char **argv)
{
    int body = argc > 1 ? atoi(argv[1]) : 64, size = 7 + body, count = (64 << 20) / size;
    size_t length = (size_t)count * size;
    uint8_t *stream = malloc(length), *sink = malloc(BUFFER), *buffer = malloc(BUFFER), *bodies = malloc(2 * BUFFER);
    frame *frames = malloc(sizeof(frame) * (BUFFER / 7 + 1));
    if (!stream || !sink || !buffer || !bodies || !frames) return 1;
    for (int i = 0; i < count; i++) {
        uint8_t *f = stream + (size_t)i * size;
        int32_t n = body + 3; int16_t id = (int16_t)i;
        memcpy(f, &n, 4); f[4] = 0; memcpy(f + 5, &id, 2);
        for (int k = 0; k < body; k++) f[7 + k] = (uint8_t)(i + k);
    }
    double best[3] = { 1e9, 1e9, 1e9 };
    volatile long seen = 0;
    for (int r = 0; r < 7; r++) {
        double t = now();
        for (size_t at = 0; at < length; at += CHUNK) memcpy(sink, stream + at, length - at < CHUNK ? length - at : CHUNK);
        t = now() - t; if (t < best[0]) best[0] = t;
        seen += sink[7];
        for (int copyBodies = 0; copyBodies < 2; copyBodies++) {
            t = now();
            int held = 0;
            for (size_t at = 0; at < length;) {
                size_t n = length - at < CHUNK ? length - at : CHUNK;
                if (n > (size_t)(BUFFER - held)) n = BUFFER - held;
                memcpy(buffer + held, stream + at, n);
                at += n; held += (int)n;
                int start = 0, found = 0, out = 0;
                while (held - start >= 7) {
                    int32_t len; int16_t id;
                    memcpy(&len, buffer + start, 4);
                    if (len < 3) return 2;
                    if (held - start - 7 < len - 3) break;
                    memcpy(&id, buffer + start + 5, 2);
                    frames[found].id = id; frames[found].len = len - 3;
                    if (copyBodies) { memcpy(bodies + out, buffer + start + 7, len - 3); frames[found].at = out; out += len - 3; }
                    else frames[found].at = start + 7;
                    found++; start += 4 + len;
                }
                for (int i = 0; i < found; i++) seen += frames[i].len;
                held -= start;
                if (held > 0) memmove(buffer, buffer + start, held);
            }
            t = now() - t; if (t < best[1 + copyBodies]) best[1 + copyBodies] = t;
        }
    }
    printf("%.9f %.9f %.9f %d\n", best[0], best[1], best[2], count);
    return seen == 0;
}

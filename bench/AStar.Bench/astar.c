/* The path finder of Morvane.Quillet (map/AStar.cs) written plainly in C, for the benchmark to measure against:
   the same link order, heap rules, version stamps, turn penalty, estimate and blocked-end walk.
   usage: astar CASE_FILE RESULT_FILE
   case file (little-endian): int32 cols, rows, pairs, rounds, batch; int16 masks[rows*cols] row by row;
   int32 pairs[pairs][4] (start x, start y, end x, end y).
   result file, text: one line per pair "found expanded gbits len x,y x,y ...", then "times" and the best
   nanoseconds of each pair over that many searches in a row; with batch set, the mean of that many in a row. */
#define _POSIX_C_SOURCE 199309L
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define HINDER 2
#define CORNER 5
#define BLOCKED (1 << 8)

/* links: one bit per linked neighbour in link order, and BLOCKED; xy: column | row << 16 */
typedef struct {
    double F, G;
    int parent, version, links, xy;
} node_t;

static double *hs; /* the estimates, written but never read by the search */

static node_t *nodes;
static int cols, rows, count;
/* heap entries carry a copy of their node's F, refreshed when a waiting node's F drops; pos[] is each node's
   place in the heap, checked against the entry before use, so it is never cleared */
typedef struct { double f; int node, pad; } entry_t;
static entry_t *heap; static int heap_count; /* heap[0] is a placeholder */
static int *pos;
static int *path, path_len;
static int now_version = 1, last_expanded;
static int offset[8];
static double cost[8];
static const int link_dx[8] = { -1, -1, -1, 0, 0, 1, 1, 1 };
static const int link_dy[8] = { -1, 0, 1, -1, 1, -1, 0, 1 };

static int blocked(int x, int y) { return (nodes[y * cols + x].links & BLOCKED) != 0; }
static int px(const node_t *n) { return n->xy & 0xFFFF; }
static int py(const node_t *n) { return (int)((unsigned)n->xy >> 16); }

static void build(const int16_t *masks) {
    count = cols * rows;
    nodes = calloc((size_t)count, sizeof(node_t));
    heap = malloc(sizeof(entry_t) * ((size_t)count + 1));
    heap[0].node = -1;
    pos = calloc((size_t)count, sizeof(int));
    path = malloc(sizeof(int) * (size_t)count);
    hs = calloc((size_t)count, sizeof(double));
    for (int k = 0; k < 8; k++) {
        offset[k] = link_dx[k] + link_dy[k] * cols;
        cost[k] = link_dx[k] != 0 && link_dy[k] != 0 ? 1.4142135623730951 : 1.0;
    }
    for (int i = 0; i < count; i++) {
        node_t *n = &nodes[i];
        n->xy = i % cols | (i / cols) << 16; n->links = masks[i] == HINDER ? BLOCKED : 0; n->parent = -1; n->version = 1;
    }
    for (int i = 0; i < count; i++) {
        int nx = i % cols, ny = i / cols, bits = 0;
        for (int k = 0; k < 8; k++) {
            int x = nx + link_dx[k], y = ny + link_dy[k];
            if (x < 0 || y < 0 || x >= cols || y >= rows || blocked(x, y)) continue;
            if (x != nx && y != ny && (blocked(nx, y) || blocked(x, ny))) continue;
            bits |= 1 << k;
        }
        nodes[i].links |= bits;
    }
}

static void push(int v, double f) {
    int p = heap_count++;
    while (p > 1) {
        int q = p >> 1;
        if (!(f < heap[q].f)) break;
        heap[p] = heap[q]; pos[heap[p].node] = p; p = q;
    }
    heap[p].f = f; heap[p].node = v; pos[v] = p;
}

static int pop(void) {
    int top = heap[1].node, n = --heap_count;
    if (n == 1) return top;
    entry_t e = heap[n];
    int c = 1;
    while (2 * c < n) {
        int child = 2 * c;
        if (child + 1 < n && heap[child + 1].f < heap[child].f) child++;
        if (!(heap[child].f < e.f)) break;
        heap[c] = heap[child]; pos[heap[c].node] = c; c = child;
    }
    heap[c] = e; pos[e.node] = c;
    return top;
}

static int sign(int v) { return (v > 0) - (v < 0); }

static int find_path(int sx, int sy, int ex, int ey) {
    last_expanded = 0;
    if (ex < 0 || ey < 0 || ex >= cols || ey >= rows) return 0;
    if (sx < 0 || sy < 0 || sx >= cols || sy >= rows) return 0;
    while (blocked(ex, ey)) {
        ey += sign(sy - ey); ex += sign(sx - ex);
        if (ex == sx && ey == sy) return 0;
    }
    path_len = 0;
    now_version++; /* a run here never comes near the end of the numbers */
    int start = sy * cols + sx, end = ey * cols + ex, now = now_version, c = start;
    heap_count = 1;
    nodes[start].G = 0;
    nodes[start].version = now;
    while (c != end) {
        node_t *C = &nodes[c];
        last_expanded++;
        double cg = C->G;
        int cx = px(C), cy = py(C), inx = 0, iny = 0, straight_on = C->parent < 0;
        if (!straight_on) { inx = cx - px(&nodes[C->parent]); iny = cy - py(&nodes[C->parent]); }
        int links = C->links & 0xFF;
        while (links) {
            int k = __builtin_ctz((unsigned)links);
            links &= links - 1;
            int m = c + offset[k];
            node_t *M = &nodes[m];
            if (M->links & BLOCKED) continue;
            int mx = px(M), my = py(M);
            int corner = straight_on || (mx - cx == inx && my - cy == iny) ? 0 : CORNER;
            double g = (cost[k] + cg) + corner;
            double ax = fabs((double)(mx - ex)), ay = fabs((double)(my - ey));
            double h = ax + ay + fabs(ax - ay) / 1000.0;
            double f = g + h;
            if (M->version != now) {
                M->F = f; M->G = g; hs[m] = h; M->parent = c;
                push(m, f);
                M->version = now;
            } else if (M->F > f) {
                M->parent = c; M->F = f; M->G = g; hs[m] = h;
                int p = pos[m];
                if (p < heap_count && heap[p].node == m) heap[p].f = f;
            }
        }
        if (heap_count == 1) return 0;
        c = pop();
    }
    int n = 1;
    for (int i = end; i != start; i = nodes[i].parent) n++;
    path_len = n;
    for (int i = end; n > 0; i = nodes[i].parent) path[--n] = i;
    return 1;
}

static double now_ns(void) {
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)t.tv_sec * 1e9 + (double)t.tv_nsec;
}

static void read_all(FILE *f, void *to, size_t size) {
    if (fread(to, 1, size, f) != size) { fprintf(stderr, "astar: the case file is short\n"); exit(2); }
}

int main(int argc, char **argv) {
    if (argc != 3) { fprintf(stderr, "usage: astar CASE_FILE RESULT_FILE\n"); return 2; }
    FILE *in = fopen(argv[1], "rb");
    if (!in) { perror(argv[1]); return 2; }
    int32_t head[5];
    read_all(in, head, sizeof head);
    cols = head[0]; rows = head[1];
    int pairs = head[2], rounds = head[3], batch = head[4];
    int16_t *masks = malloc(sizeof(int16_t) * (size_t)cols * (size_t)rows);
    int32_t *pq = malloc(sizeof(int32_t) * 4 * (size_t)pairs);
    read_all(in, masks, sizeof(int16_t) * (size_t)cols * (size_t)rows);
    read_all(in, pq, sizeof(int32_t) * 4 * (size_t)pairs);
    fclose(in);
    build(masks);

    FILE *out = fopen(argv[2], "w");
    if (!out) { perror(argv[2]); return 2; }
    /* the first round is checked against the C# paths and warms the caches */
    for (int i = 0; i < pairs; i++) {
        int found = find_path(pq[4 * i], pq[4 * i + 1], pq[4 * i + 2], pq[4 * i + 3]);
        uint64_t gbits = 0;
        if (found) memcpy(&gbits, &nodes[path[path_len - 1]].G, sizeof gbits);
        fprintf(out, "%d %d %016llx %d", found, last_expanded, (unsigned long long)gbits, found ? path_len : 0);
        for (int k = 0; found && k < path_len; k++) fprintf(out, " %d,%d", px(&nodes[path[k]]), py(&nodes[path[k]]));
        fputc('\n', out);
    }
    if (batch) {
        fputs("times", out);
        for (int i = 0; i < pairs; i++) {
            double t0 = now_ns();
            for (int r = 0; r < rounds; r++) find_path(pq[4 * i], pq[4 * i + 1], pq[4 * i + 2], pq[4 * i + 3]);
            fprintf(out, " %.1f", (now_ns() - t0) / rounds);
        }
    } else {
        double *best = malloc(sizeof(double) * (size_t)pairs);
        for (int i = 0; i < pairs; i++) best[i] = 1e300;
        for (int i = 0; i < pairs; i++)
            for (int r = 0; r < rounds; r++) {
                double t0 = now_ns();
                find_path(pq[4 * i], pq[4 * i + 1], pq[4 * i + 2], pq[4 * i + 3]);
                double t = now_ns() - t0;
                if (t < best[i]) best[i] = t;
            }
        fputs("times", out);
        for (int i = 0; i < pairs; i++) fprintf(out, " %.0f", best[i]);
    }
    fputc('\n', out);
    fclose(out);
    return 0;
}

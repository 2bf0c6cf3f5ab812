/* Diff side. Peak memory is the old and new files, one index per old byte (4 bytes below
 * 2 GiB, else 8) plus one rank per old byte while sorting, and the diff and extra data. */
#define _GNU_SOURCE
#include "common.h"

#include <bzlib.h>
#include <errno.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>
#include <unistd.h>

typedef struct {
    uint8_t *data;
    size_t len, cap;
} bs_buf;

static int bs_buf_reserve(bs_buf *b, size_t extra)
{
    if (b->len + extra <= b->cap)
        return 0;
    size_t cap = b->cap ? b->cap : 4096;
    while (cap < b->len + extra)
        cap *= 2;
    uint8_t *p = realloc(b->data, cap);
    if (p == NULL)
        return -1;
    b->data = p;
    b->cap = cap;
    return 0;
}

static int bs_buf_append(bs_buf *b, const void *src, size_t len)
{
    if (bs_buf_reserve(b, len) != 0)
        return -1;
    memcpy(b->data + b->len, src, len);
    b->len += len;
    return 0;
}

static int64_t bs_matchlen(const uint8_t *a, int64_t alen, const uint8_t *b, int64_t blen)
{
    int64_t n = alen < blen ? alen : blen, i = 0;
    while (i + 8 <= n) {
        uint64_t x, y;
        memcpy(&x, a + i, 8);
        memcpy(&y, b + i, 8);
        if (x != y)
            return i + (__builtin_ctzll(x ^ y) >> 3);
        i += 8;
    }
    while (i < n && a[i] == b[i])
        i++;
    return i;
}

#define IDX int32_t
#define SFX(name) name##_32
#include "diff_impl.h"
#undef IDX
#undef SFX

#define IDX int64_t
#define SFX(name) name##_64
#include "diff_impl.h"
#undef IDX
#undef SFX

/* bzip2 of one whole block into memory, at the classic block size of 900k. */
typedef struct {
    const uint8_t *in;
    int64_t len;
    bs_buf out;
    int rc;
} compress_job;

static void *compress_block(void *arg)
{
    compress_job *c = arg;
    bz_stream s;
    memset(&s, 0, sizeof s);
    c->rc = -1;
    if (BZ2_bzCompressInit(&s, 9, 0, 0) != BZ_OK)
        return NULL;
    const uint8_t *in = c->in;
    int64_t left = c->len;
    int rc = BZ_RUN_OK;
    for (;;) {
        if (s.avail_in == 0 && left > 0) {
            unsigned int n = left > (1 << 30) ? (1u << 30) : (unsigned int)left;
            s.next_in = (char *)in;
            s.avail_in = n;
            in += n;
            left -= n;
        }
        if (bs_buf_reserve(&c->out, 1 << 16) != 0)
            break;
        s.next_out = (char *)(c->out.data + c->out.len);
        s.avail_out = (unsigned int)(c->out.cap - c->out.len);
        unsigned int before = s.avail_out;
        int action = (left == 0 && s.avail_in == 0) ? BZ_FINISH : BZ_RUN;
        rc = BZ2_bzCompress(&s, action);
        c->out.len += before - s.avail_out;
        if (rc == BZ_STREAM_END) {
            c->rc = 0;
            break;
        }
        if (rc != BZ_RUN_OK && rc != BZ_FINISH_OK)
            break;
    }
    BZ2_bzCompressEnd(&s);
    return NULL;
}

typedef struct {
    const char *old_path, *new_path, *patch_path;
    int rc;
} diff_job;

static int diff_files(diff_job *job)
{
    uint8_t *old = NULL, *new = NULL, *db = NULL, *eb = NULL;
    int64_t oldsize, newsize, dblen = 0, eblen = 0;
    bs_buf ctrl = {0};
    compress_job parts[3];
    memset(parts, 0, sizeof parts);
    int rc = BS_OK;
    void *index = NULL;

    if (bs_read_file(job->old_path, &old, &oldsize) != 0) {
        bs_log("bsDiff: cannot read old file (%s): %s", strerror(errno), job->old_path);
        rc = BS_ERR_OLD;
        goto done;
    }
    /* The new file and the output buffers are only needed once the sort has released its rank
     * array, so the peak is the larger of the two phases rather than their sum. The new file is
     * still checked first, so that a missing one fails before the long sort. */
    if (access(job->new_path, R_OK) != 0) {
        bs_log("bsDiff: cannot read new file (%s): %s", strerror(errno), job->new_path);
        rc = BS_ERR_NEW;
        goto done;
    }
    int small = oldsize < INT32_MAX - 1;
    index = malloc(((size_t)oldsize + 1) * (small ? sizeof(int32_t) : sizeof(int64_t)));
    if (index == NULL) {
        rc = BS_ERR_NOMEM;
        goto done;
    }
    int sorted = small ? suffix_sort_32(index, old, (int32_t)oldsize) : suffix_sort_64(index, old, oldsize);
    if (sorted != 0) {
        rc = BS_ERR_NOMEM;
        goto done;
    }
    if (bs_read_file(job->new_path, &new, &newsize) != 0) {
        bs_log("bsDiff: cannot read new file (%s): %s", strerror(errno), job->new_path);
        rc = BS_ERR_NEW;
        goto done;
    }
    db = malloc((size_t)newsize + 1);
    eb = malloc((size_t)newsize + 1);
    if (db == NULL || eb == NULL) {
        rc = BS_ERR_NOMEM;
        goto done;
    }
    int ok = small
        ? scan_32(index, old, oldsize, new, newsize, &ctrl, db, eb, &dblen, &eblen) == 0
        : scan_64(index, old, oldsize, new, newsize, &ctrl, db, eb, &dblen, &eblen) == 0;
    free(index);
    index = NULL;
    free(old);
    old = NULL;
    if (!ok) {
        rc = BS_ERR_NOMEM;
        goto done;
    }

    /* The three blocks are independent bzip2 streams, so they compress side by side. */
    parts[0] = (compress_job){.in = ctrl.data, .len = (int64_t)ctrl.len};
    parts[1] = (compress_job){.in = db, .len = dblen};
    parts[2] = (compress_job){.in = eb, .len = eblen};
    pthread_t threads[2];
    int started[2] = {0, 0};
    for (int t = 0; t < 2; t++)
        started[t] = pthread_create(&threads[t], NULL, compress_block, &parts[t + 1]) == 0;
    compress_block(&parts[0]);
    for (int t = 0; t < 2; t++) {
        if (started[t])
            pthread_join(threads[t], NULL);
        else
            compress_block(&parts[t + 1]);
    }
    for (int t = 0; t < 3; t++) {
        if (parts[t].rc != 0) {
            bs_log("bsDiff: compression failed: %s", job->patch_path);
            rc = BS_ERR_NOMEM;
            goto done;
        }
    }

    uint8_t header[BS_HEADER_SIZE];
    memcpy(header, BS_MAGIC, 8);
    bs_offtout((int64_t)parts[0].out.len, header + 8);
    bs_offtout((int64_t)parts[1].out.len, header + 16);
    bs_offtout(newsize, header + 24);

    bs_out out;
    if (bs_out_open(&out, job->patch_path) != 0) {
        bs_log("bsDiff: cannot create patch (%s): %s", strerror(errno), job->patch_path);
        rc = BS_ERR_WRITE;
        goto done;
    }
    if (bs_write_full(out.fd, header, sizeof header) != 0 ||
        bs_write_full(out.fd, parts[0].out.data, parts[0].out.len) != 0 ||
        bs_write_full(out.fd, parts[1].out.data, parts[1].out.len) != 0 ||
        bs_write_full(out.fd, parts[2].out.data, parts[2].out.len) != 0) {
        bs_log("bsDiff: cannot write patch (%s): %s", strerror(errno), job->patch_path);
        bs_out_abort(&out);
        rc = BS_ERR_WRITE;
        goto done;
    }
    if (bs_out_commit(&out) != 0) {
        bs_log("bsDiff: cannot finish patch (%s): %s", strerror(errno), job->patch_path);
        rc = BS_ERR_WRITE;
    }

done:
    for (int t = 0; t < 3; t++)
        free(parts[t].out.data);
    free(index);
    free(ctrl.data);
    free(db);
    free(eb);
    free(old);
    free(new);
    return rc;
}

static void *diff_thread(void *arg)
{
    diff_job *job = arg;
    job->rc = diff_files(job);
    return NULL;
}

BS_EXPORT int32_t bsDiff(const char *oldFile, const char *newFile, const char *patch)
{
    if (oldFile == NULL || newFile == NULL || patch == NULL) {
        bs_log("bsDiff: bad arguments");
        return BS_ERR_ARGS;
    }
    diff_job job = {oldFile, newFile, patch, BS_OK};
    /* The suffix sort recurses, deepest on highly repetitive input; callers' threads (a
     * managed thread pool) have small stacks, so the work runs on a thread of its own whose
     * large stack is only reserved, not committed. */
    pthread_attr_t attr;
    pthread_t thread;
    if (pthread_attr_init(&attr) == 0) {
        pthread_attr_setstacksize(&attr, (size_t)256 << 20);
        int started = pthread_create(&thread, &attr, diff_thread, &job) == 0;
        pthread_attr_destroy(&attr);
        if (started) {
            pthread_join(thread, NULL);
            return job.rc;
        }
    }
    return diff_files(&job);
}

/* Patch side: streams the three blocks and writes the new file in fixed-size chunks, so memory
 * is the old window plus the patch file, whatever the new size. */
#define _GNU_SOURCE
#include "common.h"

#include <bzlib.h>
#include <errno.h>
#include <fcntl.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

#define OUT_CHUNK (1 << 20)

/* One bzip2 stream over a byte range of the patch held in memory. */
typedef struct {
    bz_stream strm;
    const uint8_t *in;
    int64_t in_left;    /* input not yet handed to bzip2 (avail_in is only 32 bits) */
    int ready;
    int ended;
    int empty;          /* the block has no bytes at all (nothing may be read from it) */
} bz_reader;

static int bzr_open(bz_reader *r, const uint8_t *data, int64_t len)
{
    memset(r, 0, sizeof *r);
    if (BZ2_bzDecompressInit(&r->strm, 0, 0) != BZ_OK)
        return -1;
    r->in = data;
    r->in_left = len;
    r->ready = 1;
    r->empty = len == 0;
    return 0;
}

static void bzr_close(bz_reader *r)
{
    if (r->ready)
        BZ2_bzDecompressEnd(&r->strm);
    r->ready = 0;
}

/* Fills exactly `len` bytes; -1 when the stream is damaged or ends early. */
static int bzr_read(bz_reader *r, uint8_t *buf, size_t len)
{
    while (len > 0) {
        if (r->ended)
            return -1;
        if (r->strm.avail_in == 0 && r->in_left > 0) {
            unsigned int n = r->in_left > (1 << 30) ? (1u << 30) : (unsigned int)r->in_left;
            r->strm.next_in = (char *)r->in;
            r->strm.avail_in = n;
            r->in += n;
            r->in_left -= n;
        }
        unsigned int want = len > (1u << 30) ? (1u << 30) : (unsigned int)len;
        r->strm.next_out = (char *)buf;
        r->strm.avail_out = want;
        unsigned int avail_before = r->strm.avail_in;
        int rc = BZ2_bzDecompress(&r->strm);
        size_t got = want - r->strm.avail_out;
        int consumed = r->strm.avail_in != avail_before;
        buf += got;
        len -= got;
        if (rc == BZ_STREAM_END)
            r->ended = 1;
        else if (rc != BZ_OK)
            return -1;
        else if (got == 0 && !consumed)
            return -1; /* truncated: no progress possible and the stream never ended */
    }
    return 0;
}

/* Reads the rest of the stream to its end. bzip2 checks a block's CRC only after handing out
 * the block's bytes, so a patch whose damage lies in the last bytes used would otherwise apply
 * with wrong output; only a stream that ends cleanly vouches for what was read. */
static int bzr_drain(bz_reader *r)
{
    if (r->empty)
        return 0;
    uint8_t scratch[16384];
    while (!r->ended) {
        if (r->strm.avail_in == 0 && r->in_left > 0) {
            unsigned int n = r->in_left > (1 << 30) ? (1u << 30) : (unsigned int)r->in_left;
            r->strm.next_in = (char *)r->in;
            r->strm.avail_in = n;
            r->in += n;
            r->in_left -= n;
        }
        r->strm.next_out = (char *)scratch;
        r->strm.avail_out = sizeof scratch;
        unsigned int avail_before = r->strm.avail_in;
        int rc = BZ2_bzDecompress(&r->strm);
        if (rc == BZ_STREAM_END)
            r->ended = 1;
        else if (rc != BZ_OK || (r->strm.avail_out == sizeof scratch && r->strm.avail_in == avail_before))
            return -1;
    }
    return 0;
}

/*
 * The diff block is most of the decompression work, so large patches decompress it on a second
 * thread, a few chunks ahead of the thread that adds the old bytes and writes the output. The
 * reader sees the same bytes in the same order; a damaged stream still fails the read that
 * needs the missing bytes.
 */
#define PREFETCH_CHUNK (1 << 20)
#define PREFETCH_SLOTS 4
#define PREFETCH_MIN_NEW ((int64_t)8 << 20)

typedef struct {
    bz_reader *src;
    uint8_t *slot[PREFETCH_SLOTS];
    size_t slot_len[PREFETCH_SLOTS];
    int head, count;      /* consumer's slot, filled slots */
    size_t pos;           /* consumer's read position in slot[head] */
    int done;             /* producer finished: stream end or error */
    int failed;           /* producer hit a damaged stream */
    int stop;             /* consumer asks the producer to end */
    pthread_mutex_t lock;
    pthread_cond_t changed;
    pthread_t thread;
    int running;
} prefetch;

static void *prefetch_main(void *arg)
{
    prefetch *p = arg;
    int tail = 0;
    for (;;) {
        pthread_mutex_lock(&p->lock);
        while (p->count == PREFETCH_SLOTS && !p->stop)
            pthread_cond_wait(&p->changed, &p->lock);
        int stop = p->stop;
        pthread_mutex_unlock(&p->lock);
        if (stop)
            break;

        /* Fill one slot outside the lock; the consumer never touches a slot not yet counted. */
        bz_reader *r = p->src;
        uint8_t *buf = p->slot[tail];
        size_t got = 0;
        int failed = 0;
        while (got < PREFETCH_CHUNK && !r->ended) {
            if (r->strm.avail_in == 0 && r->in_left > 0) {
                unsigned int n = r->in_left > (1 << 30) ? (1u << 30) : (unsigned int)r->in_left;
                r->strm.next_in = (char *)r->in;
                r->strm.avail_in = n;
                r->in += n;
                r->in_left -= n;
            }
            r->strm.next_out = (char *)(buf + got);
            r->strm.avail_out = (unsigned int)(PREFETCH_CHUNK - got);
            unsigned int avail_before = r->strm.avail_in;
            int rc = BZ2_bzDecompress(&r->strm);
            size_t n = (PREFETCH_CHUNK - got) - r->strm.avail_out;
            got += n;
            if (rc == BZ_STREAM_END) {
                r->ended = 1;
            } else if (rc != BZ_OK || (n == 0 && r->strm.avail_in == avail_before)) {
                failed = 1;
                break;
            }
        }

        pthread_mutex_lock(&p->lock);
        if (got > 0) {
            p->slot_len[tail] = got;
            p->count++;
            tail = (tail + 1) % PREFETCH_SLOTS;
        }
        int finished = failed || r->ended;
        if (finished) {
            p->done = 1;
            p->failed = failed;
        }
        pthread_cond_broadcast(&p->changed);
        pthread_mutex_unlock(&p->lock);
        if (finished)
            break;
    }
    return NULL;
}

static int prefetch_start(prefetch *p, bz_reader *src)
{
    memset(p, 0, sizeof *p);
    p->src = src;
    for (int i = 0; i < PREFETCH_SLOTS; i++) {
        p->slot[i] = malloc(PREFETCH_CHUNK);
        if (p->slot[i] == NULL)
            return -1;
    }
    if (pthread_mutex_init(&p->lock, NULL) != 0)
        return -1;
    if (pthread_cond_init(&p->changed, NULL) != 0) {
        pthread_mutex_destroy(&p->lock);
        return -1;
    }
    if (pthread_create(&p->thread, NULL, prefetch_main, p) != 0) {
        pthread_cond_destroy(&p->changed);
        pthread_mutex_destroy(&p->lock);
        return -1;
    }
    p->running = 1;
    return 0;
}

static void prefetch_stop(prefetch *p)
{
    if (p->running) {
        pthread_mutex_lock(&p->lock);
        p->stop = 1;
        pthread_cond_broadcast(&p->changed);
        pthread_mutex_unlock(&p->lock);
        pthread_join(p->thread, NULL);
        pthread_cond_destroy(&p->changed);
        pthread_mutex_destroy(&p->lock);
        p->running = 0;
    }
    for (int i = 0; i < PREFETCH_SLOTS; i++) {
        free(p->slot[i]);
        p->slot[i] = NULL;
    }
}

/* Same contract as bzr_read. */
static int prefetch_read(prefetch *p, uint8_t *buf, size_t len)
{
    while (len > 0) {
        pthread_mutex_lock(&p->lock);
        while (p->count == 0 && !p->done)
            pthread_cond_wait(&p->changed, &p->lock);
        if (p->count == 0) {
            pthread_mutex_unlock(&p->lock);
            return -1; /* stream ended early or is damaged */
        }
        int head = p->head;
        pthread_mutex_unlock(&p->lock);

        size_t n = p->slot_len[head] - p->pos;
        if (n > len)
            n = len;
        memcpy(buf, p->slot[head] + p->pos, n);
        buf += n;
        len -= n;
        p->pos += n;
        if (p->pos == p->slot_len[head]) {
            pthread_mutex_lock(&p->lock);
            p->head = (p->head + 1) % PREFETCH_SLOTS;
            p->count--;
            p->pos = 0;
            pthread_cond_broadcast(&p->changed);
            pthread_mutex_unlock(&p->lock);
        }
    }
    return 0;
}

/* The prefetch form of bzr_drain: discards what is left and reports whether the stream ended cleanly. */
static int prefetch_drain(prefetch *p)
{
    pthread_mutex_lock(&p->lock);
    for (;;) {
        while (p->count > 0) {
            p->head = (p->head + 1) % PREFETCH_SLOTS;
            p->count--;
        }
        p->pos = 0;
        pthread_cond_broadcast(&p->changed);
        if (p->done)
            break;
        pthread_cond_wait(&p->changed, &p->lock);
    }
    int failed = p->failed;
    pthread_mutex_unlock(&p->lock);
    return failed ? -1 : 0;
}

typedef struct {
    const char *old_path, *out_path, *patch_path;
    uint8_t *old;
    int64_t oldsize;
    uint8_t *patch;
    int64_t patchsize;
    bz_reader ctrl, diff, extra;
    prefetch ahead;
    int use_ahead;
    uint8_t *obuf;
    size_t obn;
    bs_out out;
} patch_job;

static int flush_out(patch_job *j)
{
    if (j->obn == 0)
        return 0;
    if (bs_write_full(j->out.fd, j->obuf, j->obn) != 0) {
        bs_log("bsPatch: write failed (%s): %s", strerror(errno), j->out_path);
        return BS_ERR_WRITE;
    }
    j->obn = 0;
    return 0;
}

static int load_old(patch_job *j, int64_t offset, int64_t oldsize)
{
    /* O_NONBLOCK: a pipe or device under the old name must fail here, not block the open. */
    int fd = open(j->old_path, O_RDONLY | O_CLOEXEC | O_NONBLOCK);
    if (fd < 0) {
        bs_log("bsPatch: cannot open old file (%s): %s", strerror(errno), j->old_path);
        return BS_ERR_OLD;
    }
    struct stat st;
    if (fstat(fd, &st) != 0 || !S_ISREG(st.st_mode)) {
        bs_log("bsPatch: old file is not a regular file: %s", j->old_path);
        close(fd);
        return BS_ERR_OLD;
    }
    if (offset > st.st_size || oldsize > st.st_size - offset) {
        bs_log("bsPatch: old window %lld+%lld lies outside the old file (%lld bytes): %s",
               (long long)offset, (long long)oldsize, (long long)st.st_size, j->old_path);
        close(fd);
        return BS_ERR_OLD;
    }
    j->old = malloc((size_t)oldsize + 1);
    if (j->old == NULL) {
        close(fd);
        return BS_ERR_NOMEM;
    }
    int rc = bs_pread_full(fd, j->old, (size_t)oldsize, offset);
    int e = errno;
    close(fd);
    if (rc != 0) {
        bs_log("bsPatch: cannot read old file (%s): %s", strerror(e), j->old_path);
        return BS_ERR_OLD;
    }
    j->oldsize = oldsize;
    return 0;
}

static int apply(patch_job *j, int64_t newsize)
{
    int64_t newpos = 0, oldpos = 0;
    uint8_t cbuf[24];
    while (newpos < newsize) {
        if (bzr_read(&j->ctrl, cbuf, sizeof cbuf) != 0) {
            bs_log("bsPatch: control block damaged or short: %s", j->patch_path);
            return BS_ERR_COMPRESS;
        }
        int64_t add = bs_offtin(cbuf), copy = bs_offtin(cbuf + 8), seek = bs_offtin(cbuf + 16);
        int64_t end;
        if (add < 0 || copy < 0 || add > newsize - newpos || copy > newsize - newpos - add ||
            __builtin_add_overflow(oldpos, add, &end)) {
            bs_log("bsPatch: control entry (%lld,%lld,%lld) leaves the new data at %lld of %lld: %s",
                   (long long)add, (long long)copy, (long long)seek, (long long)newpos,
                   (long long)newsize, j->patch_path);
            return BS_ERR_CORRUPT;
        }

        while (add > 0) {
            size_t n = OUT_CHUNK - j->obn;
            if ((int64_t)n > add)
                n = (size_t)add;
            uint8_t *dst = j->obuf + j->obn;
            int rd = j->use_ahead ? prefetch_read(&j->ahead, dst, n) : bzr_read(&j->diff, dst, n);
            if (rd != 0) {
                bs_log("bsPatch: diff block damaged or short: %s", j->patch_path);
                return BS_ERR_COMPRESS;
            }
            /* Only the part of [oldpos, oldpos+n) inside the old window is added; the rest of
             * the diff bytes stand as they are. */
            int64_t lo = oldpos < 0 ? 0 : oldpos;
            int64_t hi = oldpos + (int64_t)n;
            if (hi > j->oldsize)
                hi = j->oldsize;
            if (lo < hi) {
                uint8_t *d = dst + (lo - oldpos);
                const uint8_t *s = j->old + lo;
                size_t cnt = (size_t)(hi - lo);
                for (size_t i = 0; i < cnt; i++)
                    d[i] = (uint8_t)(d[i] + s[i]);
            }
            j->obn += n;
            oldpos += (int64_t)n;
            newpos += (int64_t)n;
            add -= (int64_t)n;
            if (j->obn == OUT_CHUNK) {
                int rc = flush_out(j);
                if (rc)
                    return rc;
            }
        }

        while (copy > 0) {
            size_t n = OUT_CHUNK - j->obn;
            if ((int64_t)n > copy)
                n = (size_t)copy;
            if (bzr_read(&j->extra, j->obuf + j->obn, n) != 0) {
                bs_log("bsPatch: extra block damaged or short: %s", j->patch_path);
                return BS_ERR_COMPRESS;
            }
            j->obn += n;
            newpos += (int64_t)n;
            copy -= (int64_t)n;
            if (j->obn == OUT_CHUNK) {
                int rc = flush_out(j);
                if (rc)
                    return rc;
            }
        }

        if (__builtin_add_overflow(oldpos, seek, &oldpos)) {
            bs_log("bsPatch: control entry seeks out of range: %s", j->patch_path);
            return BS_ERR_CORRUPT;
        }
    }
    int diff_ok = j->use_ahead ? prefetch_drain(&j->ahead) : bzr_drain(&j->diff);
    if (bzr_drain(&j->ctrl) != 0 || diff_ok != 0 || bzr_drain(&j->extra) != 0) {
        bs_log("bsPatch: a compressed block fails its integrity check: %s", j->patch_path);
        return BS_ERR_COMPRESS;
    }
    return flush_out(j);
}

static int run(patch_job *j, int64_t offset, int64_t oldsize, int64_t expected)
{
    if (bs_read_file(j->patch_path, &j->patch, &j->patchsize) != 0) {
        bs_log("bsPatch: cannot read patch (%s): %s", strerror(errno), j->patch_path);
        return BS_ERR_PATCH_IO;
    }
    const uint8_t *h = j->patch;
    if (j->patchsize < BS_HEADER_SIZE || memcmp(h, BS_MAGIC, 8) != 0) {
        bs_log("bsPatch: not a BSDIFF40 patch: %s", j->patch_path);
        return BS_ERR_HEADER;
    }
    int64_t ctrllen = bs_offtin(h + 8), datalen = bs_offtin(h + 16), newsize = bs_offtin(h + 24);
    int64_t body = j->patchsize - BS_HEADER_SIZE;
    if (ctrllen < 0 || datalen < 0 || newsize < 0 || ctrllen > body || datalen > body - ctrllen) {
        bs_log("bsPatch: patch header out of range (ctrl %lld, diff %lld, new %lld, body %lld): %s",
               (long long)ctrllen, (long long)datalen, (long long)newsize, (long long)body,
               j->patch_path);
        return BS_ERR_HEADER;
    }
    if (expected >= 0 && newsize != expected) {
        bs_log("bsPatch: patch header announces %lld new bytes, the list says %lld: %s",
               (long long)newsize, (long long)expected, j->patch_path);
        return BS_ERR_SIZE;
    }

    const uint8_t *blocks = j->patch + BS_HEADER_SIZE;
    if (bzr_open(&j->ctrl, blocks, ctrllen) != 0 ||
        bzr_open(&j->diff, blocks + ctrllen, datalen) != 0 ||
        bzr_open(&j->extra, blocks + ctrllen + datalen, body - ctrllen - datalen) != 0)
        return BS_ERR_NOMEM;

    /* Started before the old data is read, so that read overlaps the decompression. Without
     * the thread the patch still applies, only slower. */
    if (newsize >= PREFETCH_MIN_NEW && datalen > 0)
        j->use_ahead = prefetch_start(&j->ahead, &j->diff) == 0;
    if (!j->use_ahead)
        prefetch_stop(&j->ahead);

    int rc = load_old(j, offset, oldsize);
    if (rc)
        return rc;

    j->obuf = malloc(OUT_CHUNK);
    if (j->obuf == NULL)
        return BS_ERR_NOMEM;
    if (bs_out_open(&j->out, j->out_path) != 0) {
        bs_log("bsPatch: cannot create output (%s): %s", strerror(errno), j->out_path);
        return BS_ERR_WRITE;
    }
    rc = apply(j, newsize);
    if (rc)
        return rc;
    if (bs_out_commit(&j->out) != 0) {
        bs_log("bsPatch: cannot finish output (%s): %s", strerror(errno), j->out_path);
        return BS_ERR_WRITE;
    }
    return BS_OK;
}

static int32_t patch_file(const char *oldFile, int64_t offset, int64_t oldsize,
                          const char *outFile, const char *patch, int64_t expected)
{
    if (oldFile == NULL || outFile == NULL || patch == NULL || offset < 0 || oldsize < 0) {
        bs_log("bsPatch: bad arguments (offset %lld, size %lld)", (long long)offset,
               (long long)oldsize);
        return BS_ERR_ARGS;
    }
    patch_job j;
    memset(&j, 0, sizeof j);
    j.old_path = oldFile;
    j.out_path = outFile;
    j.patch_path = patch;
    j.out.fd = -1;

    int rc = run(&j, offset, oldsize, expected);

    if (rc != BS_OK)
        bs_out_abort(&j.out);
    if (j.use_ahead)
        prefetch_stop(&j.ahead);
    bzr_close(&j.ctrl);
    bzr_close(&j.diff);
    bzr_close(&j.extra);
    free(j.obuf);
    free(j.old);
    free(j.patch);
    return rc;
}

BS_EXPORT int32_t bsPatch(const char *oldFile, int64_t offset, int64_t oldsize,
                          const char *outFile, const char *patch)
{
    return patch_file(oldFile, offset, oldsize, outFile, patch, -1);
}

BS_EXPORT int32_t bsPatchSized(const char *oldFile, int64_t offset, int64_t oldsize,
                               const char *outFile, const char *patch, int64_t newsize)
{
    if (newsize < 0) {
        bs_log("bsPatch: bad expected size %lld", (long long)newsize);
        return BS_ERR_ARGS;
    }
    return patch_file(oldFile, offset, oldsize, outFile, patch, newsize);
}

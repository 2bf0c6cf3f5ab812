#define _GNU_SOURCE
#include "common.h"

#include <errno.h>
#include <fcntl.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/random.h>
#include <sys/stat.h>
#include <unistd.h>

/* The one piece of process-wide state. Callers may swap it while other threads log, so it is
 * read and written atomically; the callback itself must tolerate concurrent calls. */
static bs_log_fn s_log_callback;

BS_EXPORT void bsSetLog(bs_log_fn callback)
{
    __atomic_store_n(&s_log_callback, callback, __ATOMIC_RELEASE);
}

void bs_log(const char *fmt, ...)
{
    bs_log_fn cb = __atomic_load_n(&s_log_callback, __ATOMIC_ACQUIRE);
    if (cb == NULL)
        return;
    char text[1024];
    va_list ap;
    va_start(ap, fmt);
    int n = vsnprintf(text, sizeof text, fmt, ap);
    va_end(ap);
    if (n < 0)
        return;
    if ((size_t)n >= sizeof text)
        n = (int)sizeof text - 1;
    cb(text, (int32_t)n);
}

int64_t bs_offtin(const uint8_t *buf)
{
    /* The magnitude has 63 bits, so it always fits; negating it cannot overflow. */
    int64_t y = buf[7] & 0x7f;
    for (int i = 6; i >= 0; i--)
        y = y * 256 + buf[i];
    return (buf[7] & 0x80) ? -y : y;
}

void bs_offtout(int64_t x, uint8_t *buf)
{
    uint64_t y = x < 0 ? (uint64_t)0 - (uint64_t)x : (uint64_t)x;
    for (int i = 0; i < 8; i++) {
        buf[i] = (uint8_t)(y & 0xff);
        y >>= 8;
    }
    if (x < 0)
        buf[7] |= 0x80;
}

int bs_pread_full(int fd, void *buf, size_t len, int64_t offset)
{
    uint8_t *p = buf;
    while (len > 0) {
        ssize_t n = pread(fd, p, len > (1u << 30) ? (1u << 30) : len, (off_t)offset);
        if (n < 0) {
            if (errno == EINTR)
                continue;
            return -1;
        }
        if (n == 0) {
            errno = EIO;
            return -1;
        }
        p += n;
        len -= (size_t)n;
        offset += n;
    }
    return 0;
}

int bs_write_full(int fd, const void *buf, size_t len)
{
    const uint8_t *p = buf;
    while (len > 0) {
        ssize_t n = write(fd, p, len > (1u << 30) ? (1u << 30) : len);
        if (n < 0) {
            if (errno == EINTR)
                continue;
            return -1;
        }
        p += n;
        len -= (size_t)n;
    }
    return 0;
}

int bs_read_file(const char *path, uint8_t **data, int64_t *size)
{
    *data = NULL;
    *size = 0;
    /* O_NONBLOCK: a pipe or device under this name must fail the regular-file test below, not
     * block the open. It changes nothing for regular files. */
    int fd = open(path, O_RDONLY | O_CLOEXEC | O_NONBLOCK);
    if (fd < 0)
        return -1;
    struct stat st;
    if (fstat(fd, &st) != 0) {
        int e = errno;
        close(fd);
        errno = e;
        return -1;
    }
    if (!S_ISREG(st.st_mode)) {
        close(fd);
        errno = EINVAL;
        return -1;
    }
    uint8_t *buf = malloc((size_t)st.st_size + 1);
    if (buf == NULL) {
        close(fd);
        errno = ENOMEM;
        return -1;
    }
    if (bs_pread_full(fd, buf, (size_t)st.st_size, 0) != 0) {
        int e = errno;
        free(buf);
        close(fd);
        errno = e;
        return -1;
    }
    close(fd);
    *data = buf;
    *size = st.st_size;
    return 0;
}

int bs_out_open(bs_out *out, const char *path)
{
    out->fd = -1;
    out->path = path;
    size_t len = strlen(path);
    out->tmp_path = malloc(len + 32);
    if (out->tmp_path == NULL) {
        errno = ENOMEM;
        return -1;
    }
    /* A random suffix rather than a counter: no shared state between concurrent calls, and
     * O_EXCL settles the rare collision. 0666 lets the umask decide, as for any new file. */
    for (int attempt = 0; attempt < 16; attempt++) {
        uint32_t r;
        if (getrandom(&r, sizeof r, 0) != (ssize_t)sizeof r)
            r = (uint32_t)getpid() * 2654435761u + (uint32_t)attempt + (uint32_t)(uintptr_t)&r;
        snprintf(out->tmp_path, len + 32, "%s.part-%08x", path, r);
        out->fd = open(out->tmp_path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 0666);
        if (out->fd >= 0)
            return 0;
        if (errno != EEXIST)
            break;
    }
    int e = errno;
    free(out->tmp_path);
    out->tmp_path = NULL;
    errno = e;
    return -1;
}

int bs_out_commit(bs_out *out)
{
    int rc = close(out->fd);
    out->fd = -1;
    if (rc == 0)
        rc = rename(out->tmp_path, out->path);
    if (rc != 0) {
        int e = errno;
        unlink(out->tmp_path);
        errno = e;
    }
    free(out->tmp_path);
    out->tmp_path = NULL;
    return rc;
}

void bs_out_abort(bs_out *out)
{
    if (out->fd >= 0)
        close(out->fd);
    out->fd = -1;
    if (out->tmp_path != NULL) {
        unlink(out->tmp_path);
        free(out->tmp_path);
        out->tmp_path = NULL;
    }
}

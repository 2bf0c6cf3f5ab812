/* Helpers shared by the diff and the patch side. Internal to the library. */
#ifndef DELVE_BSDIFF_COMMON_H
#define DELVE_BSDIFF_COMMON_H

#include <stddef.h>
#include <stdint.h>

#include "bsdiff.h"

#define BS_MAGIC "BSDIFF40"
#define BS_HEADER_SIZE 32

/* Matches at least this long are followed byte by byte instead of searched again (diff side). */
#define BS_LONG_MATCH 1024

int64_t bs_offtin(const uint8_t *buf);
void bs_offtout(int64_t x, uint8_t *buf);

void bs_log(const char *fmt, ...) __attribute__((format(printf, 1, 2)));

/* Reads exactly `len` bytes at `offset` of the open file; 0 on success. */
int bs_pread_full(int fd, void *buf, size_t len, int64_t offset);
int bs_write_full(int fd, const void *buf, size_t len);

/* Reads a whole file into a malloc'd buffer (one spare byte so a zero length still gets a
 * valid pointer). Returns 0, or -1 with errno set. */
int bs_read_file(const char *path, uint8_t **data, int64_t *size);

/* All-or-nothing output: bs_out_open creates a unique temporary file beside `path`,
 * bs_out_commit renames it over `path`, bs_out_abort removes it. */
typedef struct {
    int fd;
    char *tmp_path;
    const char *path;
} bs_out;

int bs_out_open(bs_out *out, const char *path);
int bs_out_commit(bs_out *out);
void bs_out_abort(bs_out *out);

#endif

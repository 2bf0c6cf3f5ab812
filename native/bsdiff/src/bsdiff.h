/*
 * Binary diff and patch in the BSDIFF40 format.
 *
 * Patch layout: a 32-byte header ("BSDIFF40", then three 8-byte numbers: the compressed
 * length of the control block, the compressed length of the diff block, the size of the new
 * file), followed by the three blocks, each one bzip2 stream. The control block is a list of
 * triples (add, copy, seek): add `add` diff bytes to as many old bytes, copy `copy` bytes of
 * the extra block, then move the old position by `seek`. Numbers are 64-bit sign-magnitude,
 * least significant byte first, sign in the top bit of the last byte.
 *
 * Every entry point is reentrant: calls on different files may run on any number of threads
 * at once. The only process-wide state is the log callback.
 */
#ifndef DELVE_BSDIFF_H
#define DELVE_BSDIFF_H

#include <stdint.h>

#if defined(_WIN32)
#define BS_EXPORT __declspec(dllexport)
#else
#define BS_EXPORT __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Result codes of bsPatch and bsDiff. */
enum {
    BS_OK = 0,
    BS_ERR_ARGS = 1,        /* null path, negative offset or size */
    BS_ERR_OLD = 2,         /* old file missing, unreadable, or shorter than offset + size */
    BS_ERR_PATCH_IO = 3,    /* patch file missing or unreadable */
    BS_ERR_HEADER = 4,      /* not a BSDIFF40 patch, or header lengths out of range */
    BS_ERR_CORRUPT = 5,     /* control data points outside the old or new data */
    BS_ERR_COMPRESS = 6,    /* a compressed block is damaged or ends early */
    BS_ERR_WRITE = 7,       /* output could not be written */
    BS_ERR_NOMEM = 8,
    BS_ERR_NEW = 9,         /* new file missing or unreadable (bsDiff) */
    BS_ERR_SIZE = 10        /* the header's new size differs from the size the caller expects */
};

/* Receives one message: `size` bytes of UTF-8 text, not zero-terminated. May be called from
 * any thread that runs an entry point. */
typedef void (*bs_log_fn)(const char *text, int32_t size);

/* Installs the log callback (null silences the library). */
BS_EXPORT void bsSetLog(bs_log_fn callback);

/* Builds outFile from the `oldsize` bytes at `offset` in oldFile and the patch file. The
 * output appears only complete: it is written beside outFile under a temporary name and
 * renamed over it on success; on failure nothing is left behind and an existing outFile is
 * untouched. Returns BS_OK or one of the codes above. */
BS_EXPORT int32_t bsPatch(const char *oldFile, int64_t offset, int64_t oldsize,
                          const char *outFile, const char *patch);

/* bsPatch for a caller that knows the size the output must have (from a list it trusts): a
 * patch whose header announces any other new size is refused with BS_ERR_SIZE before anything
 * is read or written, so the output can never grow past `newsize`. */
BS_EXPORT int32_t bsPatchSized(const char *oldFile, int64_t offset, int64_t oldsize,
                               const char *outFile, const char *patch, int64_t newsize);

/* Writes the patch that turns oldFile into newFile, with the same all-or-nothing output. */
BS_EXPORT int32_t bsDiff(const char *oldFile, const char *newFile, const char *patch);

#ifdef __cplusplus
}
#endif

#endif

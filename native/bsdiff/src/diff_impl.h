/*
 * Suffix sort and match scan, instantiated for 32-bit and 64-bit indexes (IDX, SFX). The
 * 32-bit form halves the index memory and runs faster; it is used whenever the old file is
 * below 2 GiB.
 *
 * The sort is Larsson and Sadakane's prefix doubling with ternary-split quicksort: I holds
 * suffix starts in sorted order with negative runs marking finished groups, V each suffix's
 * group rank (the last index of its group). Groups start sorted by two bytes.
 */

static void SFX(split)(IDX *I, IDX *V, IDX start, IDX len, IDX h)
{
    for (;;) {
        IDX i, j, k, x, tmp, jj, kk;
        if (len < 16) {
            for (k = start; k < start + len; k += j) {
                j = 1;
                x = V[I[k] + h];
                for (i = 1; k + i < start + len; i++) {
                    IDX v = V[I[k + i] + h];
                    if (v < x) {
                        x = v;
                        j = 0;
                    }
                    if (v == x) {
                        tmp = I[k + j];
                        I[k + j] = I[k + i];
                        I[k + i] = tmp;
                        j++;
                    }
                }
                for (i = 0; i < j; i++)
                    V[I[k + i]] = k + j - 1;
                if (j == 1)
                    I[k] = -1;
            }
            return;
        }

        x = V[I[start + len / 2] + h];
        jj = 0;
        kk = 0;
        for (i = start; i < start + len; i++) {
            IDX v = V[I[i] + h];
            jj += v < x;
            kk += v == x;
        }
        jj += start;
        kk += jj;

        i = start;
        j = 0;
        k = 0;
        while (i < jj) {
            IDX v = V[I[i] + h];
            if (v < x) {
                i++;
            } else if (v == x) {
                tmp = I[i];
                I[i] = I[jj + j];
                I[jj + j] = tmp;
                j++;
            } else {
                tmp = I[i];
                I[i] = I[kk + k];
                I[kk + k] = tmp;
                k++;
            }
        }
        while (jj + j < kk) {
            if (V[I[jj + j] + h] == x) {
                j++;
            } else {
                tmp = I[jj + j];
                I[jj + j] = I[kk + k];
                I[kk + k] = tmp;
                k++;
            }
        }

        /* Order matters: ranks of the lower part must be final before the middle group gets its
         * rank, and the middle before the upper part, so that every rank read meanwhile stays
         * consistent with the order being built. Only the last step can become a loop. */
        if (jj > start)
            SFX(split)(I, V, start, jj - start, h);
        for (i = 0; i < kk - jj; i++)
            V[I[jj + i]] = kk - 1;
        if (jj == kk - 1)
            I[jj] = -1;
        if (start + len <= kk)
            return;
        len = start + len - kk;
        start = kk;
    }
}

/* Fills I[0..n] with the sorted suffixes of old (I[0] is the empty suffix). */
static int SFX(suffix_sort)(IDX *I, const uint8_t *old, IDX n)
{
    /* Two-byte keys; a one-byte final suffix sorts before every longer one with the same
     * first byte, hence the extra code per first byte. */
    enum { NKEYS = 256 * 257 };
    IDX *V = malloc(((size_t)n + 1) * sizeof(IDX));
    IDX *buckets = calloc(NKEYS, sizeof(IDX));
    if (V == NULL || buckets == NULL) {
        free(V);
        free(buckets);
        return -1;
    }
#define KEY(p) ((IDX)old[p] * 257 + ((p) + 1 < n ? (IDX)old[(p) + 1] + 1 : 0))
    for (IDX i = 0; i < n; i++)
        buckets[KEY(i)]++;
    IDX sum = 0;
    for (IDX b = 0; b < NKEYS; b++) {
        IDX c = buckets[b];
        buckets[b] = sum;
        sum += c;
    }
    for (IDX i = 0; i < n; i++)
        I[++buckets[KEY(i)]] = i;
    I[0] = n;
    for (IDX i = 0; i < n; i++)
        V[i] = buckets[KEY(i)];
    V[n] = 0;
    /* After the fill each bucket holds the index of its last member; a bucket of one is final. */
    IDX prev = 0;
    for (IDX b = 0; b < NKEYS; b++) {
        if (buckets[b] == prev + 1)
            I[buckets[b]] = -1;
        prev = buckets[b];
    }
    I[0] = -1;
#undef KEY

    for (IDX h = 2; I[0] != -(n + 1); h += h) {
        IDX len = 0, i = 0;
        while (i < n + 1) {
            if (I[i] < 0) {
                len -= I[i];
                i -= I[i];
            } else {
                if (len)
                    I[i - len] = -len;
                len = V[I[i]] + 1 - i;
                SFX(split)(I, V, i, len, h);
                i += len;
                len = 0;
            }
        }
        if (len)
            I[i - len] = -len;
    }
    for (IDX i = 0; i < n + 1; i++)
        I[V[i]] = i;
    free(V);
    free(buckets);
    return 0;
}

/* Longest old match of new[0..newsize) by binary search over the sorted suffixes. */
static int64_t SFX(search)(const IDX *I, const uint8_t *old, int64_t oldsize,
                           const uint8_t *new, int64_t newsize, int64_t st, int64_t en,
                           int64_t *pos)
{
    while (en - st >= 2) {
        int64_t x = st + (en - st) / 2;
        int64_t ox = I[x];
        int64_t olen = oldsize - ox;
        int64_t n = olen < newsize ? olen : newsize;
        int c = memcmp(old + ox, new, (size_t)n);
        /* An old suffix that is a proper prefix of the new data sorts before it. Taking it as
         * "not less" (as a plain bounded compare does) breaks the bisection on repetitive data:
         * it lands on short matches and the scan then searches again at every byte. */
        if (c < 0 || (c == 0 && olen < newsize))
            st = x;
        else
            en = x;
    }
    int64_t x = bs_matchlen(old + I[st], oldsize - I[st], new, newsize);
    int64_t y = bs_matchlen(old + I[en], oldsize - I[en], new, newsize);
    if (x > y) {
        *pos = I[st];
        return x;
    }
    *pos = I[en];
    return y;
}

/* The classic greedy scan: extend approximate matches forward and backward, emit one
 * (add, copy, seek) triple per match, diff bytes for the matched part, extra bytes between. */
static int SFX(scan)(const IDX *I, const uint8_t *old, int64_t oldsize, const uint8_t *new,
                     int64_t newsize, bs_buf *ctrl, uint8_t *db, uint8_t *eb, int64_t *dblen_out,
                     int64_t *eblen_out)
{
    int64_t scan = 0, len = 0, pos = 0, lastscan = 0, lastpos = 0, lastoffset = 0;
    int64_t dblen = 0, eblen = 0;
    while (scan < newsize) {
        int64_t oldscore = 0;
        int64_t scsc;
        int carry = 0;
        for (scsc = scan += len; scan < newsize; scan++) {
            /* Stepping one byte past a long match leaves that match, one byte shorter, in place;
             * searching again would cost its whole length per byte, which turns long runs of a
             * repeated pattern (zero-filled regions) quadratic. Any alignment gives a correct
             * patch; this one only forgoes a possibly longer match elsewhere. */
            if (carry) {
                pos++;
                len--;
            } else {
                len = SFX(search)(I, old, oldsize, new + scan, newsize - scan, 0, oldsize, &pos);
            }
            for (; scsc < scan + len; scsc++) {
                int64_t o = scsc + lastoffset;
                if (o >= 0 && o < oldsize && old[o] == new[scsc])
                    oldscore++;
            }
            if ((len == oldscore && len != 0) || len > oldscore + 8)
                break;
            int64_t o = scan + lastoffset;
            if (o >= 0 && o < oldsize && old[o] == new[scan])
                oldscore--;
            carry = len - 1 >= BS_LONG_MATCH;
        }

        if (len != oldscore || scan == newsize) {
            int64_t s = 0, sf = 0, lenf = 0;
            for (int64_t i = 0; lastscan + i < scan && lastpos + i < oldsize;) {
                if (old[lastpos + i] == new[lastscan + i])
                    s++;
                i++;
                if (s * 2 - i > sf * 2 - lenf) {
                    sf = s;
                    lenf = i;
                }
            }

            int64_t lenb = 0;
            if (scan < newsize) {
                int64_t sb = 0;
                s = 0;
                for (int64_t i = 1; scan >= lastscan + i && pos >= i; i++) {
                    if (old[pos - i] == new[scan - i])
                        s++;
                    if (s * 2 - i > sb * 2 - lenb) {
                        sb = s;
                        lenb = i;
                    }
                }
            }

            if (lastscan + lenf > scan - lenb) {
                int64_t overlap = (lastscan + lenf) - (scan - lenb);
                int64_t ss = 0, lens = 0;
                s = 0;
                for (int64_t i = 0; i < overlap; i++) {
                    if (new[lastscan + lenf - overlap + i] == old[lastpos + lenf - overlap + i])
                        s++;
                    if (new[scan - lenb + i] == old[pos - lenb + i])
                        s--;
                    if (s > ss) {
                        ss = s;
                        lens = i + 1;
                    }
                }
                lenf += lens - overlap;
                lenb -= lens;
            }

            for (int64_t i = 0; i < lenf; i++)
                db[dblen + i] = (uint8_t)(new[lastscan + i] - old[lastpos + i]);
            int64_t extra = (scan - lenb) - (lastscan + lenf);
            memcpy(eb + eblen, new + lastscan + lenf, (size_t)extra);
            dblen += lenf;
            eblen += extra;

            uint8_t triple[24];
            bs_offtout(lenf, triple);
            bs_offtout(extra, triple + 8);
            bs_offtout((pos - lenb) - (lastpos + lenf), triple + 16);
            if (bs_buf_append(ctrl, triple, sizeof triple) != 0)
                return -1;

            lastscan = scan - lenb;
            lastpos = pos - lenb;
            lastoffset = pos - scan;
        }
    }
    *dblen_out = dblen;
    *eblen_out = eblen;
    return 0;
}

/*
 * base: the binary encoder of integers and byte strings that downloaded game code calls through the bridge.
 *
 * Format
 *   - Integers are written with their full width (1, 2, 4 or 8 bytes) in big-endian order (network byte
 *     order), signed values in two's complement. There is no tag and no padding.
 *   - A byte string is written as a 16-bit big-endian byte count n followed by the n bytes; no terminator is
 *     written into the buffer.
 *
 * Positions
 *   *pos is the offset in buf at which an operation writes or reads. On success the operation advances *pos by
 *   the number of bytes it wrote or read and returns that number (1, 2, 4, 8, or 2 + n for a string). On
 *   failure it returns a negative code and leaves *pos, buf, str and *val untouched.
 *
 * Strings and max_length
 *   - encode_string takes str as a NUL-terminated byte string (a string cannot hold a NUL byte). Its length n is
 *     the count of bytes before the NUL; n greater than max_length fails with BASE_ERR_LENGTH. At most
 *     max_length + 1 bytes of str are read, so str needs a NUL only within its first max_length + 1 bytes or
 *     else must hold at least max_length + 1 bytes.
 *   - decode_string reads the count n at *pos; n greater than max_length fails with BASE_ERR_LENGTH. Otherwise
 *     it copies the n bytes into str and writes a NUL after them: str must hold max_length + 1 bytes.
 *
 * Bounds
 *   The buffer's length is not passed, so the caller guarantees that buf holds every byte that an operation
 *   touches (*pos plus the returned count). What the library is told is checked: null pointers, a negative
 *   *pos, a position that would pass INT32_MAX, and max_length.
 *
 * Results
 *   >= 0  bytes written or read; *pos moved by as much
 *   -1    BASE_ERR_NULL    buf, pos, val or str is a null pointer
 *   -2    BASE_ERR_POS     *pos is negative, or *pos plus the bytes to move would pass INT32_MAX
 *   -3    BASE_ERR_LENGTH  the string is longer than max_length
 *
 * Every operation only touches its arguments: the library keeps no state and may be used from any thread.
 */
#ifndef GAMECLIENT_BASE_H
#define GAMECLIENT_BASE_H

#include <stdint.h>

#define BASE_API __attribute__((visibility("default")))

#define BASE_ERR_NULL (-1)
#define BASE_ERR_POS (-2)
#define BASE_ERR_LENGTH (-3)

BASE_API int32_t encode_int8(uint8_t *buf, int32_t *pos, uint8_t val);
BASE_API int32_t decode_int8(const uint8_t *buf, int32_t *pos, uint8_t *val);
BASE_API int32_t encode_uint16(uint8_t *buf, int32_t *pos, uint16_t val);
BASE_API int32_t decode_uint16(const uint8_t *buf, int32_t *pos, uint16_t *val);
BASE_API int32_t encode_int16(uint8_t *buf, int32_t *pos, int16_t val);
BASE_API int32_t decode_int16(const uint8_t *buf, int32_t *pos, int16_t *val);
BASE_API int32_t encode_uint32(uint8_t *buf, int32_t *pos, uint32_t val);
BASE_API int32_t decode_uint32(const uint8_t *buf, int32_t *pos, uint32_t *val);
BASE_API int32_t encode_int32(uint8_t *buf, int32_t *pos, int32_t val);
BASE_API int32_t decode_int32(const uint8_t *buf, int32_t *pos, int32_t *val);
BASE_API int32_t encode_uint64(uint8_t *buf, int32_t *pos, uint64_t val);
BASE_API int32_t decode_uint64(const uint8_t *buf, int32_t *pos, uint64_t *val);
BASE_API int32_t encode_int64(uint8_t *buf, int32_t *pos, int64_t val);
BASE_API int32_t decode_int64(const uint8_t *buf, int32_t *pos, int64_t *val);
BASE_API int32_t encode_string(uint8_t *buf, int32_t *pos, const uint8_t *str, uint16_t max_length);
BASE_API int32_t decode_string(const uint8_t *buf, int32_t *pos, uint8_t *str, uint16_t max_length);

#endif

#include "base.h"

#include <string.h>

/* Checks the position for a move of `count` bytes; 0 when the operation may go ahead. */
static int32_t check_position(const void *buf, const int32_t *pos, uint32_t count)
{
    if (buf == NULL || pos == NULL)
        return BASE_ERR_NULL;
    if (*pos < 0 || (uint32_t)*pos > (uint32_t)INT32_MAX - count)
        return BASE_ERR_POS;
    return 0;
}

static int32_t put(uint8_t *buf, int32_t *pos, uint64_t bits, uint32_t width)
{
    int32_t status = check_position(buf, pos, width);
    if (status != 0)
        return status;
    uint8_t *out = buf + *pos;
    for (uint32_t i = 0; i < width; i++)
        out[i] = (uint8_t)(bits >> (8 * (width - 1 - i)));
    *pos += (int32_t)width;
    return (int32_t)width;
}

static int32_t get(const uint8_t *buf, int32_t *pos, uint64_t *bits, uint32_t width)
{
    int32_t status = check_position(buf, pos, width);
    if (status != 0)
        return status;
    const uint8_t *in = buf + *pos;
    uint64_t value = 0;
    for (uint32_t i = 0; i < width; i++)
        value = (value << 8) | in[i];
    *bits = value;
    *pos += (int32_t)width;
    return (int32_t)width;
}

#define ENCODER(name, type, width)                                                                            \
    BASE_API int32_t encode_##name(uint8_t *buf, int32_t *pos, type val)                                     \
    {                                                                                                         \
        return put(buf, pos, (uint64_t)val, width);                                                           \
    }                                                                                                         \
    BASE_API int32_t decode_##name(const uint8_t *buf, int32_t *pos, type *val)                              \
    {                                                                                                         \
        if (val == NULL)                                                                                      \
            return BASE_ERR_NULL;                                                                             \
        uint64_t bits = 0;                                                                                    \
        int32_t result = get(buf, pos, &bits, width);                                                         \
        if (result >= 0)                                                                                      \
            *val = (type)bits;                                                                                \
        return result;                                                                                        \
    }

/* Signed values go through their unsigned twin of the same width so that the sign bit lands where it belongs. */
ENCODER(int8, uint8_t, 1)
ENCODER(uint16, uint16_t, 2)
ENCODER(int16, int16_t, 2)
ENCODER(uint32, uint32_t, 4)
ENCODER(int32, int32_t, 4)
ENCODER(uint64, uint64_t, 8)
ENCODER(int64, int64_t, 8)

BASE_API int32_t encode_string(uint8_t *buf, int32_t *pos, const uint8_t *str, uint16_t max_length)
{
    if (str == NULL)
        return BASE_ERR_NULL;
    /* Read byte by byte so that nothing past the terminator, or past max_length + 1 bytes, is touched. */
    uint32_t length = 0;
    while (length <= max_length && str[length] != 0)
        length++;
    if (length > max_length)
        return BASE_ERR_LENGTH;
    int32_t status = check_position(buf, pos, 2 + length);
    if (status != 0)
        return status;
    uint8_t *out = buf + *pos;
    out[0] = (uint8_t)(length >> 8);
    out[1] = (uint8_t)length;
    memcpy(out + 2, str, length);
    *pos += (int32_t)(2 + length);
    return (int32_t)(2 + length);
}

BASE_API int32_t decode_string(const uint8_t *buf, int32_t *pos, uint8_t *str, uint16_t max_length)
{
    if (str == NULL)
        return BASE_ERR_NULL;
    int32_t status = check_position(buf, pos, 2);
    if (status != 0)
        return status;
    const uint8_t *in = buf + *pos;
    uint32_t length = ((uint32_t)in[0] << 8) | in[1];
    if (length > max_length)
        return BASE_ERR_LENGTH;
    status = check_position(buf, pos, 2 + length);
    if (status != 0)
        return status;
    memcpy(str, in + 2, length);
    str[length] = 0;
    *pos += (int32_t)(2 + length);
    return (int32_t)(2 + length);
}

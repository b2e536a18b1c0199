#include "udplog.h"

#include <errno.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <string.h>
#include <time.h>

#define LOG_CAPACITY (64 * 1024)
#define LINE_CAPACITY 1024

static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static char s_lines[LOG_CAPACITY];
static size_t s_used;
static FILE *s_file;

/* Drops the oldest whole lines until `needed` more bytes fit. */
static void make_room(size_t needed)
{
    if (s_used + needed <= LOG_CAPACITY)
        return;
    size_t drop = s_used + needed - LOG_CAPACITY;
    while (drop < s_used && s_lines[drop - 1] != '\n')
        drop++;
    memmove(s_lines, s_lines + drop, s_used - drop);
    s_used -= drop;
}

void udp_log(const char *format, ...)
{
    char line[LINE_CAPACITY];
    struct timespec now;
    struct tm utc;
    clock_gettime(CLOCK_REALTIME, &now);
    gmtime_r(&now.tv_sec, &utc);
    int length = (int)strftime(line, sizeof line, "%Y-%m-%d %H:%M:%S", &utc);
    length += snprintf(line + length, sizeof line - (size_t)length, ".%03ld UTC ", now.tv_nsec / 1000000L);

    va_list args;
    va_start(args, format);
    int text = vsnprintf(line + length, sizeof line - (size_t)length - 1, format, args);
    va_end(args);
    if (text < 0)
        text = 0;
    length += text;
    if (length > (int)sizeof line - 2)
        length = (int)sizeof line - 2; /* cut a very long line rather than lose it */
    line[length++] = '\n';
    line[length] = 0;

    pthread_mutex_lock(&s_lock);
    make_room((size_t)length);
    memcpy(s_lines + s_used, line, (size_t)length);
    s_used += (size_t)length;
    if (s_file != NULL)
    {
        fputs(line, s_file);
        fflush(s_file);
    }
    pthread_mutex_unlock(&s_lock);
}

void udp_log_open(const char *path)
{
    FILE *file = NULL;
    int error = 0;
    if (path != NULL)
    {
        file = fopen(path, "a");
        if (file == NULL)
            error = errno;
    }
    pthread_mutex_lock(&s_lock);
    if (s_file != NULL)
        fclose(s_file);
    s_file = file;
    pthread_mutex_unlock(&s_lock);
    if (path != NULL && file == NULL)
        udp_log("open_log %s failed: %s", path, strerror(error));
}

int udp_log_save(const char *path)
{
    char temporary[4096 + 8];
    if (snprintf(temporary, sizeof temporary, "%s.tmp", path) >= (int)sizeof temporary)
        return -1;
    FILE *file = fopen(temporary, "w");
    if (file == NULL)
    {
        udp_log("save_log %s failed: %s", path, strerror(errno));
        return -1;
    }
    pthread_mutex_lock(&s_lock);
    size_t written = fwrite(s_lines, 1, s_used, file);
    int complete = written == s_used;
    pthread_mutex_unlock(&s_lock);
    /* The file replaces the old one only once it is whole, so a failed save never leaves half a log behind. */
    if (fclose(file) != 0 || !complete || rename(temporary, path) != 0)
    {
        udp_log("save_log %s failed: %s", path, strerror(errno));
        remove(temporary);
        return -1;
    }
    return 0;
}

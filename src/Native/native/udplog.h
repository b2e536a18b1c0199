/* The connector's process-wide log: the latest lines in memory, and optionally a file that every line is
   appended to. Internal to libenet.so of ours. */
#ifndef GAMECLIENT_UDPLOG_H
#define GAMECLIENT_UDPLOG_H

/* Writes one line (printf format, no trailing newline). */
void udp_log(const char *format, ...) __attribute__((format(printf, 1, 2)));

/* Appends the following lines to `path` as well; NULL stops writing to a file. */
void udp_log_open(const char *path);

/* Writes the lines in memory to `path`, replacing the file; 0 on success. */
int udp_log_save(const char *path);

#endif

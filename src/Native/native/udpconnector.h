/*
 * enet: the UDP connector that downloaded game code calls through the bridge. A connector is one client host
 * of ENet (libenet.so.7) with one peer: it connects to a server, sends and receives whole messages, and keeps a
 * log of what it did.
 *
 * Texts
 *   The log file name and the address arrive as byte arrays that the caller has encoded: NUL-terminated,
 *   UTF-8 for file names. An address is a dotted IPv4 address or a host name of at most 255 bytes; a log file
 *   name at most 4095 bytes. A text without its NUL within that limit counts as missing.
 *
 * Connection
 *   - connect waits up to `timeout` milliseconds (0: no wait) for the server to accept. `uid` is the user id
 *     that the server receives as the data of its connect event, and later of the disconnect event.
 *   - One connector holds at most one connection; after disconnect it may connect again.
 *   - Messages: `reliable` non-zero sends on channel 0, reliable and ordered; zero sends on channel 1,
 *     unreliable and sequenced (a late message is dropped). An unreliable message larger than one datagram
 *     is sent as reliable fragments, as ENet does. Every send is flushed at once.
 *   - checkdata never blocks. On entry *dataLength is the capacity of data. It hands out the oldest message
 *     received, in arrival order across both channels: it copies it, sets *dataLength to its size and
 *     returns 1. With nothing received it sets *dataLength to 0 and returns 0. A message larger than the
 *     capacity stays queued: *dataLength is set to its size and UDP_ERR_BUFFER_SMALL is returned, so the
 *     caller can retry with a larger array. Messages received before the server dropped the connection
 *     are still handed out; then UDP_ERR_NOT_CONNECTED is returned.
 *   - disconnect sends the disconnect with `uid` as its data and waits up to 1000 ms for the server's
 *     acknowledgement; without one the connection is dropped anyway and UDP_ERR_TIMEOUT is returned.
 *   - ping asks ENet to ping the server and returns the mean round-trip time in milliseconds measured so far.
 *   - deinitialize drops a remaining connection at once and frees the connector; the handle is then invalid.
 *
 * Results (every function that returns int32_t)
 *   0 success (checkdata: nothing received; ping: the round-trip time, 0 or more)
 *   1 checkdata: one message delivered
 *   -1 UDP_ERR_ARGUMENT       a null handle or buffer, or a text that is missing or too long
 *   -2 UDP_ERR_NOT_CONNECTED  no connection (never made, closed, or dropped by the server)
 *   -3 UDP_ERR_TIMEOUT        connect: no connection within the time-out, or refused; disconnect: not
 *                             acknowledged in time
 *   -4 UDP_ERR_ADDRESS        the address does not resolve
 *   -5 UDP_ERR_ENET           ENet failed (no host, no packet, a socket error)
 *   -6 UDP_ERR_BUFFER_SMALL   checkdata: the next message does not fit (see above)
 *   -7 UDP_ERR_BUSY           connect: this connector already has a connection
 *
 * Log
 *   The library keeps, for the whole process, the latest 64 KiB of its log lines in memory. Each line reads
 *   "YYYY-MM-DD HH:MM:SS.mmm UTC " and the text. open_log appends every following line to the named file as
 *   well (a missing name stops that); initialize with a log file name does the same. save_log writes the lines
 *   in memory to the named file, replacing it as a whole.
 *
 * Threads
 *   A connector must be used from one thread at a time; different connectors and the log may be used from any.
 */
#ifndef GAMECLIENT_UDPCONNECTOR_H
#define GAMECLIENT_UDPCONNECTOR_H

#include <stdint.h>

#define UDP_API __attribute__((visibility("default")))

#define UDP_ERR_ARGUMENT (-1)
#define UDP_ERR_NOT_CONNECTED (-2)
#define UDP_ERR_TIMEOUT (-3)
#define UDP_ERR_ADDRESS (-4)
#define UDP_ERR_ENET (-5)
#define UDP_ERR_BUFFER_SMALL (-6)
#define UDP_ERR_BUSY (-7)

typedef struct udp_connector udp_connector;

UDP_API udp_connector *tarvik_udpconnector_initialize(const uint8_t *logFileName);
UDP_API int32_t tarvik_udpconnector_connect(udp_connector *network, const uint8_t *ip, uint16_t port, uint32_t uid,
                                            uint32_t timeout);
UDP_API int32_t tarvik_udpconnector_senddata(udp_connector *network, const uint8_t *buff, uint32_t buffSize,
                                             uint8_t reliable);
UDP_API int32_t tarvik_udpconnector_checkdata(udp_connector *network, uint8_t *data, uint32_t *dataLength);
UDP_API int32_t tarvik_udpconnector_disconnect(udp_connector *network, uint32_t uid);
UDP_API int32_t tarvik_udpconnector_deinitialize(udp_connector *network);
UDP_API int32_t tarvik_udpconnector_ping(udp_connector *network);
UDP_API void tarvik_udpconnector_save_log(const uint8_t *logFileName);
UDP_API void tarvik_udpconnector_open_log(const uint8_t *logFileName);

#endif

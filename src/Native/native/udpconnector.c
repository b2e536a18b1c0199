#include "udpconnector.h"
#include "udplog.h"

#include <enet/enet.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define CHANNEL_RELIABLE 0
#define CHANNEL_UNRELIABLE 1
#define CHANNEL_COUNT 2
#define ADDRESS_LIMIT 256
#define FILE_NAME_LIMIT 4096
#define DISCONNECT_WAIT_MS 1000

typedef struct received
{
    ENetPacket *packet;
    struct received *next;
} received;

struct udp_connector
{
    ENetHost *host;
    ENetPeer *peer; /* set while connecting or connected */
    int connected;
    uint32_t uid;
    received *first;
    received *last;
};

/* ENet's initialisation is process-wide and not counted by ENet itself. */
static pthread_mutex_t s_init_lock = PTHREAD_MUTEX_INITIALIZER;
static int s_init_count;

/* The text in `bytes` when it ends in a NUL within `limit` bytes, otherwise NULL. */
static const char *text_of(const uint8_t *bytes, size_t limit)
{
    if (bytes == NULL)
        return NULL;
    for (size_t i = 0; i < limit; i++)
        if (bytes[i] == 0)
            return (const char *)bytes;
    return NULL;
}

static uint64_t now_ms(void)
{
    struct timespec now;
    clock_gettime(CLOCK_MONOTONIC, &now);
    return (uint64_t)now.tv_sec * 1000u + (uint64_t)now.tv_nsec / 1000000u;
}

static int enet_acquire(void)
{
    int status = 0;
    pthread_mutex_lock(&s_init_lock);
    if (s_init_count == 0)
        status = enet_initialize();
    if (status == 0)
        s_init_count++;
    pthread_mutex_unlock(&s_init_lock);
    return status;
}

static void enet_release(void)
{
    pthread_mutex_lock(&s_init_lock);
    if (--s_init_count == 0)
        enet_deinitialize();
    pthread_mutex_unlock(&s_init_lock);
}

static void queue_packet(udp_connector *c, ENetPacket *packet)
{
    received *entry = malloc(sizeof *entry);
    if (entry == NULL)
    {
        udp_log("checkdata: out of memory, a message of %zu bytes is lost", packet->dataLength);
        enet_packet_destroy(packet);
        return;
    }
    entry->packet = packet;
    entry->next = NULL;
    if (c->last != NULL)
        c->last->next = entry;
    else
        c->first = entry;
    c->last = entry;
}

static void drop_queue(udp_connector *c)
{
    while (c->first != NULL)
    {
        received *entry = c->first;
        c->first = entry->next;
        enet_packet_destroy(entry->packet);
        free(entry);
    }
    c->last = NULL;
}

/* Handles one event; returns the event type so that waiting callers can look for theirs. */
static ENetEventType handle(udp_connector *c, ENetEvent *event)
{
    switch (event->type)
    {
    case ENET_EVENT_TYPE_CONNECT:
        c->connected = 1;
        break;
    case ENET_EVENT_TYPE_RECEIVE:
        queue_packet(c, event->packet);
        break;
    case ENET_EVENT_TYPE_DISCONNECT:
        if (c->connected)
            udp_log("connection closed by the server (data %u)", event->data);
        c->connected = 0;
        c->peer = NULL;
        break;
    default:
        break;
    }
    return event->type;
}

/* Services the host without waiting until no event is left; -1 on a socket error. */
static int pump(udp_connector *c)
{
    ENetEvent event;
    int status;
    while ((status = enet_host_service(c->host, &event, 0)) > 0)
        handle(c, &event);
    return status < 0 ? -1 : 0;
}

/* Services the host until an event of `wanted` arrives or `wait_ms` pass; 1 when it arrived. */
static int wait_for(udp_connector *c, ENetEventType wanted, uint32_t wait_ms)
{
    uint64_t deadline = now_ms() + wait_ms;
    for (;;)
    {
        uint64_t now = now_ms();
        uint32_t left = now >= deadline ? 0 : (uint32_t)(deadline - now);
        ENetEvent event;
        int status = enet_host_service(c->host, &event, left);
        if (status < 0)
            return -1;
        if (status > 0)
        {
            ENetEventType type = handle(c, &event);
            if (type == wanted)
                return 1;
            if (type == ENET_EVENT_TYPE_DISCONNECT)
                return 0;
            continue;
        }
        if (left == 0)
            return 0;
    }
}

UDP_API udp_connector *tarvik_udpconnector_initialize(const uint8_t *logFileName)
{
    const char *log_file = text_of(logFileName, FILE_NAME_LIMIT);
    if (log_file != NULL)
        udp_log_open(log_file);
    if (enet_acquire() != 0)
    {
        udp_log("initialize failed: ENet did not initialise");
        return NULL;
    }
    udp_connector *c = calloc(1, sizeof *c);
    if (c != NULL)
        c->host = enet_host_create(NULL, 1, CHANNEL_COUNT, 0, 0);
    if (c == NULL || c->host == NULL)
    {
        udp_log("initialize failed: no ENet client host");
        free(c);
        enet_release();
        return NULL;
    }
    udp_log("initialize: connector %p", (void *)c);
    return c;
}

UDP_API int32_t tarvik_udpconnector_connect(udp_connector *network, const uint8_t *ip, uint16_t port, uint32_t uid,
                                            uint32_t timeout)
{
    const char *host_name = text_of(ip, ADDRESS_LIMIT);
    if (network == NULL || host_name == NULL)
        return UDP_ERR_ARGUMENT;
    if (network->peer != NULL)
        return UDP_ERR_BUSY;
    ENetAddress address;
    if (enet_address_set_host(&address, host_name) != 0)
    {
        udp_log("connect %s:%u failed: the address does not resolve", host_name, port);
        return UDP_ERR_ADDRESS;
    }
    address.port = port;
    network->peer = enet_host_connect(network->host, &address, CHANNEL_COUNT, uid);
    if (network->peer == NULL)
    {
        udp_log("connect %s:%u failed: ENet has no peer for it", host_name, port);
        return UDP_ERR_ENET;
    }
    network->uid = uid;
    int status = wait_for(network, ENET_EVENT_TYPE_CONNECT, timeout);
    if (status == 1)
    {
        /* Send the acknowledgement of the server's accept now: a disconnect right after would drop it from the
           queue, and a server that never saw it ignores the disconnect. */
        enet_host_flush(network->host);
        udp_log("connect %s:%u uid %u: connected", host_name, port, uid);
        return 0;
    }
    if (network->peer != NULL)
        enet_peer_reset(network->peer);
    network->peer = NULL;
    network->connected = 0;
    if (status < 0)
    {
        udp_log("connect %s:%u failed: socket error", host_name, port);
        return UDP_ERR_ENET;
    }
    udp_log("connect %s:%u uid %u: no connection within %u ms", host_name, port, uid, timeout);
    return UDP_ERR_TIMEOUT;
}

UDP_API int32_t tarvik_udpconnector_senddata(udp_connector *network, const uint8_t *buff, uint32_t buffSize,
                                             uint8_t reliable)
{
    if (network == NULL || (buff == NULL && buffSize > 0))
        return UDP_ERR_ARGUMENT;
    if (!network->connected)
        return UDP_ERR_NOT_CONNECTED;
    ENetPacket *packet = enet_packet_create(buff, buffSize, reliable ? ENET_PACKET_FLAG_RELIABLE : 0);
    if (packet == NULL)
        return UDP_ERR_ENET;
    if (enet_peer_send(network->peer, reliable ? CHANNEL_RELIABLE : CHANNEL_UNRELIABLE, packet) != 0)
    {
        enet_packet_destroy(packet);
        udp_log("senddata of %u bytes failed", buffSize);
        return UDP_ERR_ENET;
    }
    enet_host_flush(network->host);
    return 0;
}

UDP_API int32_t tarvik_udpconnector_checkdata(udp_connector *network, uint8_t *data, uint32_t *dataLength)
{
    if (network == NULL || dataLength == NULL || (data == NULL && *dataLength > 0))
        return UDP_ERR_ARGUMENT;
    /* Servicing also sends ENet's acknowledgements, so it runs on every call, not only when nothing is queued. */
    if (pump(network) != 0)
        return UDP_ERR_ENET;
    received *next = network->first;
    if (next == NULL)
    {
        *dataLength = 0;
        return network->connected ? 0 : UDP_ERR_NOT_CONNECTED;
    }
    size_t size = next->packet->dataLength;
    if (size > *dataLength)
    {
        *dataLength = (uint32_t)size;
        return UDP_ERR_BUFFER_SMALL;
    }
    if (size > 0)
        memcpy(data, next->packet->data, size);
    *dataLength = (uint32_t)size;
    network->first = next->next;
    if (network->first == NULL)
        network->last = NULL;
    enet_packet_destroy(next->packet);
    free(next);
    return 1;
}

UDP_API int32_t tarvik_udpconnector_disconnect(udp_connector *network, uint32_t uid)
{
    if (network == NULL)
        return UDP_ERR_ARGUMENT;
    if (!network->connected)
        return UDP_ERR_NOT_CONNECTED;
    enet_peer_disconnect(network->peer, uid);
    /* Our own disconnect: the event that acknowledges it must not be logged as the server closing. */
    network->connected = 0;
    int status = wait_for(network, ENET_EVENT_TYPE_DISCONNECT, DISCONNECT_WAIT_MS);
    if (status == 1)
    {
        udp_log("disconnect uid %u: done", uid);
        return 0;
    }
    if (network->peer != NULL)
        enet_peer_reset(network->peer);
    network->peer = NULL;
    network->connected = 0;
    udp_log("disconnect uid %u: not acknowledged, connection dropped", uid);
    return UDP_ERR_TIMEOUT;
}

UDP_API int32_t tarvik_udpconnector_deinitialize(udp_connector *network)
{
    if (network == NULL)
        return UDP_ERR_ARGUMENT;
    if (network->connected)
    {
        enet_peer_disconnect_now(network->peer, network->uid);
        udp_log("deinitialize: connection of uid %u dropped", network->uid);
    }
    drop_queue(network);
    enet_host_destroy(network->host);
    udp_log("deinitialize: connector %p", (void *)network);
    free(network);
    enet_release();
    return 0;
}

UDP_API int32_t tarvik_udpconnector_ping(udp_connector *network)
{
    if (network == NULL)
        return UDP_ERR_ARGUMENT;
    if (pump(network) != 0)
        return UDP_ERR_ENET;
    if (!network->connected)
        return UDP_ERR_NOT_CONNECTED;
    enet_peer_ping(network->peer);
    enet_host_flush(network->host);
    return (int32_t)network->peer->roundTripTime;
}

UDP_API void tarvik_udpconnector_save_log(const uint8_t *logFileName)
{
    const char *path = text_of(logFileName, FILE_NAME_LIMIT);
    if (path != NULL)
        udp_log_save(path);
}

UDP_API void tarvik_udpconnector_open_log(const uint8_t *logFileName)
{
    udp_log_open(text_of(logFileName, FILE_NAME_LIMIT));
}

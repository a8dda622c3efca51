/*
 * A blocking TCP echo pair in C on 127.0.0.1, the floor a round trip through the protocol stack is measured
 * against. The server runs on its own thread: accept one connection, then read and write back whatever
 * arrives with blocking calls. The client writes a request and reads as many bytes back.
 *
 * Built as a shared library by the round-trip benchmark (gcc -O2 -shared -fPIC -pthread) and called through
 * P/Invoke; a call costs tens of nanoseconds against tens of microseconds for the round trip.
 */
#include <arpa/inet.h>
#include <netinet/in.h>
#include <netinet/tcp.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <unistd.h>

static void *serve(void *arg)
{
    int listener = (int)(long)arg;
    int fd = accept(listener, NULL, NULL);
    close(listener);
    if (fd < 0)
        return NULL;
    int one = 1;
    setsockopt(fd, IPPROTO_TCP, TCP_NODELAY, &one, sizeof one);
    char buffer[65536];
    for (;;) {
        ssize_t n = read(fd, buffer, sizeof buffer);
        if (n <= 0)
            break;
        for (ssize_t sent = 0; sent < n;) {
            ssize_t w = write(fd, buffer + sent, (size_t)(n - sent));
            if (w <= 0)
                goto done;
            sent += w;
        }
    }
done:
    close(fd);
    return NULL;
}

/* Starts a server for one connection on an ephemeral port of 127.0.0.1; returns the port, or -1. */
int cecho_serve(void)
{
    int listener = socket(AF_INET, SOCK_STREAM, 0);
    if (listener < 0)
        return -1;
    struct sockaddr_in address;
    memset(&address, 0, sizeof address);
    address.sin_family = AF_INET;
    address.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
    socklen_t length = sizeof address;
    if (bind(listener, (struct sockaddr *)&address, sizeof address) != 0 || listen(listener, 1) != 0
        || getsockname(listener, (struct sockaddr *)&address, &length) != 0) {
        close(listener);
        return -1;
    }
    pthread_t thread;
    if (pthread_create(&thread, NULL, serve, (void *)(long)listener) != 0) {
        close(listener);
        return -1;
    }
    pthread_detach(thread);
    return ntohs(address.sin_port);
}

/* Connects to 127.0.0.1:port with TCP_NODELAY; returns the socket, or -1. */
int cecho_connect(int port)
{
    int fd = socket(AF_INET, SOCK_STREAM, 0);
    if (fd < 0)
        return -1;
    int one = 1;
    setsockopt(fd, IPPROTO_TCP, TCP_NODELAY, &one, sizeof one);
    struct sockaddr_in address;
    memset(&address, 0, sizeof address);
    address.sin_family = AF_INET;
    address.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
    address.sin_port = htons((unsigned short)port);
    if (connect(fd, (struct sockaddr *)&address, sizeof address) != 0) {
        close(fd);
        return -1;
    }
    return fd;
}

/* Writes size bytes of request and reads size bytes into answer; returns size, or -1 when the peer closes. */
int cecho_round_trip(int fd, const unsigned char *request, unsigned char *answer, int size)
{
    for (int sent = 0; sent < size;) {
        ssize_t w = write(fd, request + sent, (size_t)(size - sent));
        if (w <= 0)
            return -1;
        sent += (int)w;
    }
    for (int have = 0; have < size;) {
        ssize_t r = read(fd, answer + have, (size_t)(size - have));
        if (r <= 0)
            return -1;
        have += (int)r;
    }
    return size;
}

/* Closes the client's socket, which ends the server's thread. */
void cecho_close(int fd)
{
    close(fd);
}

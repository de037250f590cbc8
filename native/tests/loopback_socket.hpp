#pragma once
// A socket bound to an ephemeral port on 127.0.0.1, for the test servers.
#include <arpa/inet.h>
#include <netinet/in.h>
#include <sys/socket.h>

namespace qnet_test {

inline int loopback_socket(int type, int& port) {
    int fd = ::socket(AF_INET, type, 0);
    sockaddr_in address{};
    address.sin_family = AF_INET;
    address.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
    ::bind(fd, reinterpret_cast<sockaddr*>(&address), sizeof address);
    socklen_t length = sizeof address;
    ::getsockname(fd, reinterpret_cast<sockaddr*>(&address), &length);
    port = ntohs(address.sin_port);
    return fd;
}

}  // namespace qnet_test

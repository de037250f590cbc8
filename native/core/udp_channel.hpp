#pragma once
#include <asio/ip/udp.hpp>

#include <cstdint>
#include <system_error>
#include <vector>

namespace qnet {

// A UDP socket bound to one peer, for the datagram transports. Connecting the socket lets
// the kernel report an unreachable peer as connection_refused on receive.
class UdpChannel {
public:
    explicit UdpChannel(asio::io_context& io) : socket_(io), inbound_(64 * 1024) {}

    std::error_code open(const asio::ip::udp::endpoint& peer);
    // The address the socket was bound to by open; the unspecified address when it has none.
    asio::ip::udp::endpoint local_endpoint() const;

    // on_datagram(error, data, size) -> whether to go on receiving; the data is valid during the call.
    template <class Handler>
    void receive(Handler on_datagram) {
        socket_.async_receive(asio::buffer(inbound_),
                              [this, on_datagram](const std::error_code& error, size_t size) mutable {
                                  if (on_datagram(error, inbound_.data(), size) && !error) receive(on_datagram);
                              });
    }

    // Best effort, as UDP is: a datagram the socket cannot take now is dropped.
    void send(const uint8_t* data, size_t size);
    void close();

private:
    asio::ip::udp::socket socket_;
    std::vector<uint8_t> inbound_;
};

}  // namespace qnet

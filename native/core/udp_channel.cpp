#include "udp_channel.hpp"

namespace qnet {

std::error_code UdpChannel::open(const asio::ip::udp::endpoint& peer) {
    std::error_code error;
    socket_.open(peer.protocol(), error);
    if (!error) socket_.non_blocking(true, error);
    if (!error) socket_.connect(peer, error);
    return error;
}

asio::ip::udp::endpoint UdpChannel::local_endpoint() const {
    std::error_code error;
    asio::ip::udp::endpoint local = socket_.local_endpoint(error);
    return error ? asio::ip::udp::endpoint() : local;
}

void UdpChannel::send(const uint8_t* data, size_t size) {
    if (!socket_.is_open()) return;
    std::error_code ignored;
    socket_.send(asio::buffer(data, size), 0, ignored);
}

void UdpChannel::close() {
    std::error_code ignored;
    socket_.close(ignored);
}

}  // namespace qnet

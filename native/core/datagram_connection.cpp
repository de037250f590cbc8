#include "datagram_connection.hpp"

#include <asio/error.hpp>

#include <sstream>

namespace qnet {

DatagramConnection::DatagramConnection(asio::io_context& io, const ConnectionArgs& args)
    : Connection(io, args), resolver_(io), udp_(io) {}

void DatagramConnection::start_connect(const std::string& host, uint16_t port) {
    host_ = host;
    resolver_.async_resolve(host, std::to_string(port),
                            [self = self<DatagramConnection>()](const std::error_code& error,
                                                                const asio::ip::udp::resolver::results_type& found) {
                                if (self->state() != State::Connecting) return;
                                if (error || found.empty()) {
                                    self->fail("cannot resolve " + self->host_ + ": " + error.message());
                                    return;
                                }
                                for (const auto& entry : found) self->peers_.push_back(entry.endpoint());
                                self->open_next();
                            });
}

void DatagramConnection::try_next_address(std::string why) {
    if (peers_.size() <= 1) {
        reasons_ = why;
    } else {
        std::ostringstream line;
        line << (reasons_.empty() ? "" : "; ") << peers_[next_peer_ - 1] << ": " << why;
        reasons_ += line.str();
    }
    open_next();
}

void DatagramConnection::open_next() {
    end_attempt();
    udp_.close();
    if (next_peer_ == peers_.size()) {
        fail(reasons_);
        return;
    }
    const asio::ip::udp::endpoint peer = peers_[next_peer_++];
    const uint64_t attempt = ++attempt_;
    if (std::error_code error = udp_.open(peer)) {
        try_next_address("cannot open a socket to " + peer.address().to_string() + ": " + error.message());
        return;
    }
    udp_.receive([self = self<DatagramConnection>(), attempt](const std::error_code& error, const uint8_t* data,
                                                               size_t size) {
        if (attempt != self->attempt_ || (self->state() != State::Connecting && self->state() != State::Connected)) {
            return false;
        }
        if (error) {
            std::string why = error == asio::error::connection_refused ? "connection refused" : "receive failed: " + error.message();
            if (self->state() == State::Connecting) {
                self->try_next_address(why);
            } else {
                self->fail(why);
            }
            return false;
        }
        return self->on_datagram(data, size);
    });
    begin_attempt(peer);
}

void DatagramConnection::close_transport() {
    resolver_.cancel();
    end_attempt();
    udp_.close();
}

}  // namespace qnet

#pragma once
#include <asio/ip/udp.hpp>

#include <string>
#include <vector>

#include "connection.hpp"
#include "udp_channel.hpp"

namespace qnet {

// A connection over UDP to the host's resolved addresses, tried in turn while connecting as a TCP connect
// tries them: one that refuses, cannot be reached or stays silent gives way to the next.
class DatagramConnection : public Connection {
protected:
    DatagramConnection(asio::io_context& io, const ConnectionArgs& args);

    // The socket is open to the address and receiving; the transport starts its handshake.
    virtual void begin_attempt(const asio::ip::udp::endpoint& peer) = 0;
    // Drops what the transport keeps of the attempt (its timers, its protocol state) before the next one or the end.
    virtual void end_attempt() = 0;
    // A datagram of the current attempt; false stops receiving.
    virtual bool on_datagram(const uint8_t* data, size_t size) = 0;

    // While connecting: the address being tried failed, so the next is tried, or the connection ends with
    // every address's reason.
    void try_next_address(std::string why);
    // Counts the addresses tried: work scheduled for an earlier one is stale.
    uint64_t attempt() const { return attempt_; }
    const std::string& host() const { return host_; }
    UdpChannel& udp() { return udp_; }

    void close_transport() override;

private:
    void start_connect(const std::string& host, uint16_t port) final;
    void open_next();

    asio::ip::udp::resolver resolver_;
    UdpChannel udp_;
    std::string host_;
    std::vector<asio::ip::udp::endpoint> peers_;
    size_t next_peer_ = 0;
    std::string reasons_;
    uint64_t attempt_ = 0;
};

}  // namespace qnet

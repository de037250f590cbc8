#pragma once
#include <asio/ip/udp.hpp>
#include <asio/steady_timer.hpp>

#include <chrono>

#include "../core/connection.hpp"
#include "../core/udp_channel.hpp"
#include "kcp_session.hpp"

namespace qnet {

// A KCP conversation over UDP. It counts as connected once the server answered a window ask,
// so a silent or absent server never looks connected.
class KcpConnection final : public Connection {
public:
    KcpConnection(asio::io_context& io, const ConnectionArgs& args, int32_t mtu, int32_t interval);

private:
    void start_connect(const std::string& host, uint16_t port) override;
    void write_pending() override;
    void close_transport() override;

    void open(const asio::ip::udp::endpoint& peer);
    bool on_datagram(const std::error_code& error, const uint8_t* data, size_t size);
    void tick();
    void schedule_tick();
    uint32_t now() const;

    asio::ip::udp::resolver resolver_;
    UdpChannel udp_;
    asio::steady_timer clock_;
    kcp::Session session_;
    uint32_t interval_;
    std::chrono::steady_clock::time_point epoch_;
    uint32_t next_ask_ = 0;
    uint32_t asked_since_ = 0;
    SendQueue::Batch batch_;
    std::vector<uint8_t> received_;
};

}  // namespace qnet

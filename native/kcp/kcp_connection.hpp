#pragma once
#include <asio/ip/udp.hpp>
#include <asio/steady_timer.hpp>

#include <chrono>

#include "../core/datagram_connection.hpp"
#include "kcp_session.hpp"

namespace qnet {

// A KCP conversation over UDP. It counts as connected once the server answered a window ask,
// so a silent or absent server never looks connected.
class KcpConnection final : public DatagramConnection {
public:
    KcpConnection(asio::io_context& io, const ConnectionArgs& args, int32_t mtu, int32_t interval);

private:
    void begin_attempt(const asio::ip::udp::endpoint& peer) override;
    void end_attempt() override;
    bool on_datagram(const uint8_t* data, size_t size) override;
    void write_pending() override;

    void tick();
    void schedule_tick();
    uint32_t now() const;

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

#pragma once
#include <asio/ip/udp.hpp>
#include <asio/steady_timer.hpp>

#include <memory>
#include <mutex>
#include <vector>

#include "../core/datagram_connection.hpp"
#include "quic_session.hpp"

namespace qnet {

// The frame stream on one QUIC stream over UDP. It counts as connected once the TLS handshake
// has verified the server and the stream is open.
class QuicConnection final : public DatagramConnection {
public:
    QuicConnection(asio::io_context& io, const ConnectionArgs& args);

    // Any thread; takes effect at the next connect.
    void set_tls(quic::TlsSettings tls);

private:
    // Unacknowledged stream bytes beyond this leave further frames in the (bounded) send queue.
    static constexpr size_t kMaxUnacknowledged = 4u << 20;
    static constexpr uint64_t kNotArmed = UINT64_MAX;

    void begin_attempt(const asio::ip::udp::endpoint& peer) override;
    void end_attempt() override;
    bool on_datagram(const uint8_t* data, size_t size) override;
    void write_pending() override;
    void consumed(size_t count) override;

    // Acts on what the session learnt; false once the connection ended.
    bool settle(bool session_ok);
    bool flush();
    void arm_expiry();
    // By value: ending the connection frees the session that holds the reason.
    void end(std::string reason, bool setup_fault);

    asio::steady_timer expiry_;
    // When the expiry timer fires next, in the stack's nanoseconds; kNotArmed when it waits for nothing.
    uint64_t armed_ = kNotArmed;
    std::mutex tls_mutex_;
    quic::TlsSettings tls_;
    std::unique_ptr<quic::Session> session_;
    SendQueue::Batch batch_;
    std::vector<uint8_t> presenting_;
};

}  // namespace qnet

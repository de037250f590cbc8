#include "kcp_connection.hpp"

#include <random>

#include "../core/log.hpp"

namespace qnet {

namespace {

constexpr int32_t kMinMtu = 64;
constexpr int32_t kMaxMtu = 1472;  // the largest UDP payload in one Ethernet frame
constexpr uint32_t kAskEveryMs = 300;
constexpr uint32_t kHandshakeGiveUpMs = 15000;
constexpr uint32_t kFastResend = 2;
constexpr uint32_t kWindow = 1024;
// Frames stay in the send queue (which is bounded) while this many segments wait.
constexpr size_t kMaxWaitingSegments = 4096;

uint32_t fresh_conv() {
    std::random_device device;
    uint32_t conv = 0;
    while (conv == 0) conv = device();
    return conv;
}

}  // namespace

KcpConnection::KcpConnection(asio::io_context& io, const ConnectionArgs& args, int32_t mtu, int32_t interval)
    : DatagramConnection(io, args),
      clock_(io),
      session_(fresh_conv(), [this](const uint8_t* data, size_t size) { udp().send(data, size); }),
      interval_(static_cast<uint32_t>(std::clamp(interval, 10, 5000))),
      epoch_(std::chrono::steady_clock::now()) {
    int32_t used_mtu = std::clamp(mtu, kMinMtu, kMaxMtu);
    if (used_mtu != mtu) log(LogLevel::Error, "kcp mtu %d out of range, using %d", mtu, used_mtu);
    session_.set_mtu(static_cast<uint32_t>(used_mtu));
    session_.set_nodelay(true, interval_, kFastResend, true);
    session_.set_window(kWindow, kWindow);
}

uint32_t KcpConnection::now() const {
    auto elapsed = std::chrono::steady_clock::now() - epoch_;
    return static_cast<uint32_t>(std::chrono::duration_cast<std::chrono::milliseconds>(elapsed).count());
}

// The conversation carries over to the next address: until the server answers, it has only asked for windows.
void KcpConnection::begin_attempt(const asio::ip::udp::endpoint&) {
    uint32_t t = now();
    session_.update(t);
    asked_since_ = t;
    next_ask_ = t;
    tick();
}

void KcpConnection::end_attempt() { clock_.cancel(); }

bool KcpConnection::on_datagram(const uint8_t* data, size_t size) {
    session_.set_clock(now());
    // Datagrams of another conversation or malformed ones are dropped by the session.
    session_.input(data, size);
    if (state() == State::Connecting) {
        if (!session_.heard()) return true;
        if (!connected()) return false;
    }
    received_.clear();
    while (session_.recv(received_) >= 0) {
    }
    if (!received_.empty() && !present(received_.data(), received_.size())) return false;
    // Acknowledge at once rather than at the next interval.
    session_.flush();
    write_pending();
    return state() == State::Connected;
}

void KcpConnection::schedule_tick() {
    clock_.expires_after(std::chrono::milliseconds(interval_));
    clock_.async_wait([self = self<KcpConnection>()](const std::error_code& error) {
        if (!error) self->tick();
    });
}

void KcpConnection::tick() {
    uint32_t t = now();
    if (state() == State::Connecting) {
        if (t - asked_since_ >= kHandshakeGiveUpMs) {
            try_next_address("no answer from the server");
            return;
        }
        if (static_cast<int32_t>(t - next_ask_) >= 0) {
            session_.ask_window();
            next_ask_ = t + kAskEveryMs;
        }
    }
    session_.update(t);
    if (session_.dead()) {
        fail("link dead: a segment went unacknowledged too often");
        return;
    }
    if (state() == State::Connected) write_pending();
    if (state() == State::Connecting || state() == State::Connected) schedule_tick();
}

void KcpConnection::write_pending() {
    if (session_.waiting() >= kMaxWaitingSegments) return;
    sends().take(batch_);
    if (batch_.empty()) return;
    const uint8_t* frame = batch_.bytes.data();
    for (uint32_t size : batch_.sizes) {
        session_.send_pieces(frame, size);
        frame += size;
    }
    batch_.clear();
    session_.flush();
}

}  // namespace qnet

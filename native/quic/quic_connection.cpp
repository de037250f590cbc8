#include "quic_connection.hpp"

#include <chrono>
#include <cstring>

#include "../core/log.hpp"

namespace qnet {

namespace {

uint64_t now() {
    auto since = std::chrono::steady_clock::now().time_since_epoch();
    return static_cast<uint64_t>(std::chrono::duration_cast<std::chrono::nanoseconds>(since).count());
}

quic::Address to_address(const asio::ip::udp::endpoint& endpoint) {
    quic::Address address;
    std::memcpy(&address.storage, endpoint.data(), endpoint.size());
    address.length = static_cast<socklen_t>(endpoint.size());
    return address;
}

}  // namespace

QuicConnection::QuicConnection(asio::io_context& io, const ConnectionArgs& args)
    : DatagramConnection(io, args), expiry_(io) {}

void QuicConnection::set_tls(quic::TlsSettings tls) {
    std::lock_guard<std::mutex> guard(tls_mutex_);
    tls_ = std::move(tls);
}

// Each address gets a session of its own: the stack binds a connection to the path it was made for.
void QuicConnection::begin_attempt(const asio::ip::udp::endpoint& peer) {
    quic::TlsSettings tls;
    {
        std::lock_guard<std::mutex> guard(tls_mutex_);
        tls = tls_;
    }
    std::string error;
    session_ = quic::Session::make(
        to_address(udp().local_endpoint()), to_address(peer), tls, host(),
        [this](const uint8_t* data, size_t size) { udp().send(data, size); }, now(), error);
    if (!session_) {
        end(error, true);
        return;
    }
    flush();
}

void QuicConnection::end_attempt() {
    expiry_.cancel();
    armed_ = kNotArmed;
    if (session_) {
        session_->close(now());
        session_.reset();
    }
}

bool QuicConnection::on_datagram(const uint8_t* data, size_t size) {
    if (!session_) return false;
    return settle(session_->read(data, size, now()));
}

bool QuicConnection::settle(bool session_ok) {
    if (!session_ok) {
        if (state() == State::Connecting && session_->unanswered()) {
            try_next_address(session_->error());
        } else {
            end(session_->error(), session_->tls_failed());
        }
        return false;
    }
    if (state() == State::Connecting && session_->established()) {
        // connected() sends what was queued meanwhile.
        if (!connected()) return false;
    }
    presenting_.clear();
    presenting_.swap(session_->received());
    // present() may end the connection and with it the session.
    if (!presenting_.empty() && !present(presenting_.data(), presenting_.size())) return false;
    if (session_->stream_ended()) {
        fail("stream closed by the server");
        return false;
    }
    if (state() == State::Connected) {
        write_pending();
    } else {
        flush();
    }
    return state() == State::Connecting || state() == State::Connected;
}

void QuicConnection::write_pending() {
    if (!session_) return;
    while (session_->unacknowledged() < kMaxUnacknowledged) {
        sends().take(batch_);
        if (batch_.empty()) break;
        session_->queue(std::move(batch_.bytes));
        batch_.clear();
    }
    flush();
}

bool QuicConnection::flush() {
    if (!session_->write(now())) {
        end(session_->error(), false);
        return false;
    }
    arm_expiry();
    return true;
}

void QuicConnection::arm_expiry() {
    uint64_t at = session_->expiry();
    // A timer set no later still fires in time: the stack ignores an early call and the handler
    // sets the next one. Re-arming for every datagram would cost a system call each.
    if (at >= armed_) return;
    armed_ = at;
    expiry_.expires_at(std::chrono::steady_clock::time_point(std::chrono::nanoseconds(at)));
    expiry_.async_wait([self = self<QuicConnection>(), attempt = attempt()](const std::error_code& error) {
        if (error || attempt != self->attempt()) return;
        self->armed_ = kNotArmed;
        if (!self->session_) return;
        if (self->state() != State::Connecting && self->state() != State::Connected) return;
        self->settle(self->session_->on_expiry(now()));
    });
}

void QuicConnection::consumed(size_t count) {
    if (session_) session_->consumed(count);
}

void QuicConnection::end(std::string reason, bool setup_fault) {
    // A refused certificate or an unreadable CA file must reach the operator, not pass as a network hiccup.
    if (setup_fault) log(LogLevel::Error, "connection %d: %s", handle(), reason.c_str());
    fail(reason, setup_fault ? kEndTls : kEndOther);
}

}  // namespace qnet

#include "connection.hpp"

#include <asio/post.hpp>

#include <algorithm>
#include <chrono>
#include <cstring>

#include "log.hpp"

namespace qnet {

namespace {
constexpr int32_t kFirstTimerMilliseconds = 100;
}

Connection::Connection(asio::io_context& io, const ConnectionArgs& args)
    : io_(io), args_(args), timer_(io) {}

void Connection::connect(std::string host, int32_t port) {
    asio::post(io_, [self = shared_from_this(), host = std::move(host), port] {
        if (self->state_ != State::Idle || self->destroyed_) return;
        self->state_ = State::Connecting;
        if (port <= 0 || port > 65535) {
            self->fail("invalid port " + std::to_string(port));
            return;
        }
        self->start_connect(host, static_cast<uint16_t>(port));
    });
}

void Connection::send(const uint8_t* data, size_t size) {
    if (size == 0) return;
    switch (sends_.push(data, size)) {
        case SendQueue::Push::Wake:
            asio::post(io_, [self = shared_from_this()] {
                if (self->state_ == State::Connected) self->write_pending();
            });
            break;
        case SendQueue::Push::Full:
            asio::post(io_, [self = shared_from_this()] { self->fail("send queue full"); });
            break;
        case SendQueue::Push::Queued:
        case SendQueue::Push::Written:
        case SendQueue::Push::Closed:
            break;
    }
}

void Connection::destroy() {
    if (io_.get_executor().running_in_this_thread()) {
        // Inside an event of this runner: the event lock is held by this very thread.
        destroyed_ = true;
    } else {
        std::lock_guard<std::mutex> guard(event_mutex_);
        destroyed_ = true;
    }
    sends_.close();
    asio::post(io_, [self = shared_from_this()] { self->shut_down(); });
}

template <class F>
bool Connection::with_events(F&& f) {
    std::lock_guard<std::mutex> guard(event_mutex_);
    if (destroyed_) return false;
    f();
    return !destroyed_;
}

bool Connection::connected() {
    state_ = State::Connected;
    if (!with_events([&] { args_.callback(args_.holder, kEventConnected, 0, 0); })) return false;
    schedule_timer(kFirstTimerMilliseconds);
    write_pending();
    return state_ == State::Connected;
}

void Connection::fail(const std::string& reason, EndCause cause) {
    if (state_ == State::Ended) return;
    shut_down();
    if (destroyed_) return;
    log(LogLevel::Info, "connection %d ended: %s", handle_, reason.c_str());
    with_events([&] { args_.callback(args_.holder, kEventDisconnected, cause, 0); });
}

void Connection::shut_down() {
    state_ = State::Ended;
    timer_.cancel();
    sends_.close();
    close_transport();
}

bool Connection::present(const uint8_t* data, size_t size) {
    struct Source {
        const uint8_t* data;
        size_t size;
    } source{data, size};
    while (source.size > 0) {
        const Fill copy = [](void* context, uint8_t* destination, size_t room) {
            auto& from = *static_cast<Source*>(context);
            const size_t count = std::min(room, from.size);
            std::memcpy(destination, from.data, count);
            from.data += count;
            from.size -= count;
            return count;
        };
        if (!deliver(copy, &source)) return false;
    }
    return state_ == State::Connected;
}

bool Connection::deliver(Fill fill, void* context) {
    if (state_ != State::Connected) return false;
    const size_t capacity = static_cast<size_t>(args_.buffer_length);
    if (tail_ == capacity) {
        fail("receive buffer full: the client left " + std::to_string(tail_) + " bytes unconsumed");
        return false;
    }
    int32_t answer = 0;
    size_t taken = 0;
    bool raised = false;
    bool alive = with_events([&] {
        const size_t count = fill(context, args_.buffer + tail_, capacity - tail_);
        if (count == 0) return;
        raised = true;
        tail_ += count;
        answer = args_.callback(args_.holder, kEventData, 0, static_cast<int32_t>(tail_));
        // Destroyed inside the event: the buffer is no longer ours to touch.
        if (destroyed_ || answer == kAnswerEnd) return;
        taken = answer > 0 ? std::min(static_cast<size_t>(answer), tail_) : 0;
        std::memmove(args_.buffer, args_.buffer + taken, tail_ - taken);
        tail_ -= taken;
    });
    if (!alive) return false;
    if (raised && answer == kAnswerEnd) {
        fail("the client could not read the stream");
        return false;
    }
    if (taken > 0) consumed(taken);
    return state_ == State::Connected;
}

void Connection::schedule_timer(int32_t milliseconds) {
    timer_.expires_after(std::chrono::milliseconds(milliseconds));
    timer_.async_wait([self = shared_from_this()](const std::error_code& error) {
        if (!error) self->on_timer();
    });
}

void Connection::on_timer() {
    if (state_ != State::Connected) return;
    int32_t answer = 0;
    if (!with_events([&] { answer = args_.callback(args_.holder, kEventTimer, 0, 0); })) return;
    if (answer == kAnswerEnd) {
        fail("ended by the client's timer");
    } else if (answer > 0) {
        schedule_timer(answer);
    }
    // Any other answer (no listener) stops the timer events and keeps the connection.
}

}  // namespace qnet

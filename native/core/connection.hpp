#pragma once
#include <asio/io_context.hpp>
#include <asio/steady_timer.hpp>

#include <atomic>
#include <cstdint>
#include <memory>
#include <mutex>
#include <string>

#include "events.hpp"
#include "send_queue.hpp"

namespace qnet {

struct ConnectionArgs {
    int32_t holder;
    EventCallback callback;
    uint8_t* buffer;
    int32_t buffer_length;
};

// What every transport shares: the events to the client (only on the runner thread, and never
// once destroy has returned), the receive buffer protocol, the send queue and the timer events.
// A transport supplies the socket work.
class Connection : public std::enable_shared_from_this<Connection> {
public:
    // Frames waiting beyond this end the connection: a peer that reads nothing for this long
    // is as good as gone, and a dropped frame would silently break the message stream.
    static constexpr size_t kSendQueueLimit = 16u << 20;

    Connection(asio::io_context& io, const ConnectionArgs& args);
    virtual ~Connection() = default;
    Connection(const Connection&) = delete;
    Connection& operator=(const Connection&) = delete;

    static bool valid(const ConnectionArgs& args) {
        return args.callback != nullptr && args.buffer != nullptr && args.buffer_length > 0;
    }

    void set_handle(int32_t handle) { handle_ = handle; }

    // Any thread.
    void connect(std::string host, int32_t port);
    void send(const uint8_t* data, size_t size);
    // After it returns no event and no write into the receive buffer happens for this
    // connection. Called on the runner thread (from inside an event) it does not wait.
    void destroy();

protected:
    enum class State { Idle, Connecting, Connected, Ended };

    // Runner thread.
    virtual void start_connect(const std::string& host, uint16_t port) = 0;
    // Frames may be waiting in sends(); called only while connected.
    virtual void write_pending() = 0;
    // Closes sockets and cancels the transport's own timers.
    virtual void close_transport() = 0;
    // Bytes the client has consumed from the receive buffer (for flow control).
    virtual void consumed(size_t /*count*/) {}

    // TE_CONNECTED, then the timer events; false when the client destroyed it meanwhile.
    bool connected();
    // Ends the connection once, with TE_DISCONNECTED carrying the cause.
    void fail(const std::string& reason, EndCause cause = kEndOther);
    // Copies bytes behind the unconsumed tail and raises TE_DATA until every byte was placed;
    // false once the connection ended.
    bool present(const uint8_t* data, size_t size);
    // Writes bytes behind the unconsumed tail itself (fill(context, destination, room) -> count) and
    // raises TE_DATA when it wrote any; false once the connection ended. fill runs under the event lock,
    // so it never writes into the receive buffer once destroy has returned.
    using Fill = size_t (*)(void* context, uint8_t* destination, size_t room);
    bool deliver(Fill fill, void* context);

    State state() const { return state_; }
    int32_t handle() const { return handle_; }
    asio::io_context& io() { return io_; }
    SendQueue& sends() { return sends_; }

    template <class Derived>
    std::shared_ptr<Derived> self() {
        return std::static_pointer_cast<Derived>(shared_from_this());
    }

private:
    // Runs f under the event lock unless destroyed; returns whether still not destroyed.
    template <class F>
    bool with_events(F&& f);
    void schedule_timer(int32_t milliseconds);
    void on_timer();
    void shut_down();

    asio::io_context& io_;
    const ConnectionArgs args_;
    int32_t handle_ = -1;
    State state_ = State::Idle;
    size_t tail_ = 0;
    asio::steady_timer timer_;
    SendQueue sends_{kSendQueueLimit};
    std::mutex event_mutex_;
    std::atomic<bool> destroyed_{false};
};

}  // namespace qnet

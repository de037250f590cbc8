#pragma once
#include <asio/executor_work_guard.hpp>
#include <asio/io_context.hpp>

#include <cstdint>
#include <memory>
#include <mutex>
#include <unordered_map>

namespace qnet {

class Connection;

// One io_context run by one dedicated thread, and the table of its connections.
// Handles count up from 1 and are never given out twice, so a late call with an old handle
// can never reach a newer connection.
class Runner {
public:
    Runner();

    asio::io_context& io() { return io_; }
    void run();
    // Ends every connection (synchronously, as destroy does) and makes run() return.
    void stop();

    // -1 once stopped or when the handles are spent.
    int32_t add(const std::shared_ptr<Connection>& connection);
    std::shared_ptr<Connection> find(int32_t handle);
    std::shared_ptr<Connection> remove(int32_t handle);

private:
    asio::io_context io_;
    asio::executor_work_guard<asio::io_context::executor_type> work_;
    std::mutex mutex_;
    std::unordered_map<int32_t, std::shared_ptr<Connection>> table_;
    int32_t last_handle_ = 0;
    bool stopped_ = false;
};

}  // namespace qnet

#include "runner.hpp"

#include <asio/post.hpp>

#include <limits>
#include <vector>

#include "connection.hpp"
#include "log.hpp"

namespace qnet {

Runner::Runner() : work_(asio::make_work_guard(io_)) {}

void Runner::run() {
    // A handler that throws must not end every connection of the library: log it and go on.
    while (!io_.stopped()) {
        try {
            io_.run();
        } catch (const std::exception& e) {
            log(LogLevel::Error, "runner handler failed: %s", e.what());
        }
    }
}

void Runner::stop() {
    std::vector<std::shared_ptr<Connection>> open;
    {
        std::lock_guard<std::mutex> guard(mutex_);
        if (stopped_) return;
        stopped_ = true;
        for (auto& entry : table_) open.push_back(entry.second);
        table_.clear();
    }
    for (auto& connection : open) connection->destroy();
    // Runs after the shutdowns that destroy just posted.
    asio::post(io_, [this] { io_.stop(); });
}

int32_t Runner::add(const std::shared_ptr<Connection>& connection) {
    std::lock_guard<std::mutex> guard(mutex_);
    if (stopped_ || last_handle_ == std::numeric_limits<int32_t>::max()) return -1;
    int32_t handle = ++last_handle_;
    table_.emplace(handle, connection);
    return handle;
}

std::shared_ptr<Connection> Runner::find(int32_t handle) {
    std::lock_guard<std::mutex> guard(mutex_);
    auto it = table_.find(handle);
    return it == table_.end() ? nullptr : it->second;
}

std::shared_ptr<Connection> Runner::remove(int32_t handle) {
    std::lock_guard<std::mutex> guard(mutex_);
    auto it = table_.find(handle);
    if (it == table_.end()) return nullptr;
    auto connection = std::move(it->second);
    table_.erase(it);
    return connection;
}

}  // namespace qnet

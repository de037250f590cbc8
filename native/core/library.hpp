#pragma once
#include <cstdint>
#include <memory>
#include <mutex>

#include "connection.hpp"
#include "log.hpp"
#include "runner.hpp"

namespace qnet {

// The entry points' side of one shared library: its runner and the calls by handle.
// The core is linked into each library on its own, so each library has its own runner.
class Library {
public:
    void create_runner();
    void run_runner();
    void destroy_runner();

    // make(io) returns the new connection or null; the result is its handle or -1.
    template <class Make>
    int32_t create(const ConnectionArgs& args, Make&& make) {
        auto runner = current();
        if (!runner) {
            log(LogLevel::Error, "connection create without a running runner");
            return -1;
        }
        if (!Connection::valid(args)) {
            log(LogLevel::Error, "connection create with an invalid callback or receive buffer");
            return -1;
        }
        std::shared_ptr<Connection> connection;
        try {
            connection = make(runner->io());
        } catch (const std::exception& e) {
            // Nothing may be thrown across the C entry points.
            log(LogLevel::Error, "connection create failed: %s", e.what());
            return -1;
        }
        int32_t handle = runner->add(connection);
        if (handle < 0) {
            log(LogLevel::Error, "connection create refused: runner stopped or handles spent");
            return -1;
        }
        connection->set_handle(handle);
        return handle;
    }

    void connect(int32_t handle, const char* host, int32_t port);
    void send(int32_t handle, const uint8_t* data, int32_t size);
    void destroy(int32_t handle);
    // For a library's own entry points beyond the common ones; null for an unknown handle.
    std::shared_ptr<Connection> find(int32_t handle);

private:
    std::shared_ptr<Runner> current();

    std::mutex mutex_;
    std::shared_ptr<Runner> runner_;
};

Library& library();

}  // namespace qnet

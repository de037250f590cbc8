// The C entry points of asio_tcp_client.
#include <atomic>
#include <memory>

#include "../core/library.hpp"
#include "tcp_connection.hpp"

using qnet::library;

namespace {
using TcpLogCallback = void (*)(const char* text);
std::atomic<TcpLogCallback> g_log_callback{nullptr};

// This library's log callback takes no level.
void forward_log(const char* text, int32_t) {
    if (TcpLogCallback callback = g_log_callback.load()) callback(text);
}
}  // namespace

QNET_EXPORT void tcp_runner_create() { library().create_runner(); }
QNET_EXPORT void tcp_runner_run() { library().run_runner(); }
QNET_EXPORT void tcp_runner_destroy() { library().destroy_runner(); }

QNET_EXPORT void tcp_log(TcpLogCallback callback) {
    g_log_callback.store(callback);
    qnet::set_log_sink(callback != nullptr ? forward_log : nullptr);
}

QNET_EXPORT int32_t tcp_connection_create(int32_t holder, qnet::EventCallback callback, uint8_t* buffer,
                                          int32_t length) {
    qnet::ConnectionArgs args{holder, callback, buffer, length};
    return library().create(args, [&](asio::io_context& io) { return std::make_shared<qnet::TcpConnection>(io, args); });
}

QNET_EXPORT void tcp_connection_connect(int32_t handle, const char* ip, int32_t port) {
    library().connect(handle, ip, port);
}

QNET_EXPORT void tcp_connection_send(int32_t handle, const uint8_t* data, int32_t length) {
    library().send(handle, data, length);
}

QNET_EXPORT void tcp_connection_destroy(int32_t handle) { library().destroy(handle); }

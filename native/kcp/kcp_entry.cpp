// The C entry points of asio_kcp_client.
#include <memory>

#include "../core/library.hpp"
#include "kcp_connection.hpp"

using qnet::library;

QNET_EXPORT void kcp_runner_create() { library().create_runner(); }
QNET_EXPORT void kcp_runner_run() { library().run_runner(); }
QNET_EXPORT void kcp_runner_destroy() { library().destroy_runner(); }

QNET_EXPORT void kcp_log(qnet::LogSink callback) { qnet::set_log_sink(callback); }

QNET_EXPORT int32_t kcp_connection_create(int32_t holder, qnet::EventCallback callback, uint8_t* buffer,
                                          int32_t length, int32_t mtu, int32_t interval) {
    qnet::ConnectionArgs args{holder, callback, buffer, length};
    return library().create(args, [&](asio::io_context& io) {
        return std::make_shared<qnet::KcpConnection>(io, args, mtu, interval);
    });
}

QNET_EXPORT void kcp_connection_connect(int32_t handle, const char* ip, int32_t port) {
    library().connect(handle, ip, port);
}

QNET_EXPORT void kcp_connection_send(int32_t handle, const uint8_t* data, int32_t length) {
    library().send(handle, data, length);
}

QNET_EXPORT void kcp_connection_destroy(int32_t handle) { library().destroy(handle); }

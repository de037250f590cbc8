// The C entry points of asio_quic_client.
#include <memory>

#include "../core/library.hpp"
#include "quic_connection.hpp"

using qnet::library;

QNET_EXPORT void quic_runner_create() { library().create_runner(); }
QNET_EXPORT void quic_runner_run() { library().run_runner(); }
QNET_EXPORT void quic_runner_destroy() { library().destroy_runner(); }

QNET_EXPORT void quic_log(qnet::LogSink callback) { qnet::set_log_sink(callback); }

QNET_EXPORT int32_t quic_connection_create(int32_t holder, qnet::EventCallback callback, uint8_t* buffer,
                                           int32_t length) {
    qnet::ConnectionArgs args{holder, callback, buffer, length};
    return library().create(args, [&](asio::io_context& io) { return std::make_shared<qnet::QuicConnection>(io, args); });
}

// Ours, beside the common entry points: whom to trust for this connection, before it connects.
// A null or empty ca_file means the system's trust store; a null or empty server_name, the host connected to.
QNET_EXPORT void quic_set_tls(int32_t handle, const char* ca_file, const char* server_name) {
    // This library makes only QUIC connections.
    auto connection = std::static_pointer_cast<qnet::QuicConnection>(library().find(handle));
    if (!connection) return;
    try {
        connection->set_tls(
            qnet::quic::TlsSettings{ca_file != nullptr ? ca_file : "", server_name != nullptr ? server_name : ""});
    } catch (const std::exception& e) {
        // Nothing may be thrown across the C entry points.
        qnet::log(qnet::LogLevel::Error, "tls setting of %d failed: %s", handle, e.what());
    }
}

QNET_EXPORT void quic_connection_connect(int32_t handle, const char* ip, int32_t port) {
    library().connect(handle, ip, port);
}

QNET_EXPORT void quic_connection_send(int32_t handle, const uint8_t* data, int32_t length) {
    library().send(handle, data, length);
}

QNET_EXPORT void quic_connection_destroy(int32_t handle) { library().destroy(handle); }

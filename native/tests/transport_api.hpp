#pragma once
// The libraries' entry points as a client declares them.
#include <cstdint>

extern "C" {
using EventCallback = int32_t (*)(int32_t holder, int32_t event, int32_t offset, int32_t length);
void tcp_runner_create();
void tcp_runner_run();
void tcp_runner_destroy();
void tcp_log(void (*callback)(const char* text));
int32_t tcp_connection_create(int32_t holder, EventCallback callback, uint8_t* buffer, int32_t length);
void tcp_connection_connect(int32_t handle, const char* ip, int32_t port);
void tcp_connection_send(int32_t handle, const uint8_t* data, int32_t length);
void tcp_connection_destroy(int32_t handle);

void kcp_runner_create();
void kcp_runner_run();
void kcp_runner_destroy();
void kcp_log(void (*callback)(const char* text, int32_t level));
int32_t kcp_connection_create(int32_t holder, EventCallback callback, uint8_t* buffer, int32_t length, int32_t mtu,
                              int32_t interval);
void kcp_connection_connect(int32_t handle, const char* ip, int32_t port);
void kcp_connection_send(int32_t handle, const uint8_t* data, int32_t length);
void kcp_connection_destroy(int32_t handle);

void quic_runner_create();
void quic_runner_run();
void quic_runner_destroy();
void quic_log(void (*callback)(const char* text, int32_t level));
int32_t quic_connection_create(int32_t holder, EventCallback callback, uint8_t* buffer, int32_t length);
void quic_set_tls(int32_t handle, const char* ca_file, const char* server_name);
void quic_connection_connect(int32_t handle, const char* ip, int32_t port);
void quic_connection_send(int32_t handle, const uint8_t* data, int32_t length);
void quic_connection_destroy(int32_t handle);
}

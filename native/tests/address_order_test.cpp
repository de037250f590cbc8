// A host name whose first address refuses: the UDP transports go on to the next one, as a TCP connect does.
// The name is answered by a stand-in for the system resolver, which the libraries' lookups reach first.
#include <arpa/inet.h>
#include <dlfcn.h>
#include <netdb.h>
#include <netinet/in.h>
#include <poll.h>
#include <sys/socket.h>
#include <unistd.h>

#include <atomic>
#include <chrono>
#include <cstring>
#include <map>
#include <memory>
#include <string>
#include <thread>

#include "../kcp/kcp_session.hpp"
#include "go_peer.hpp"
#include "loopback_socket.hpp"
#include "test_support.hpp"
#include "transport_api.hpp"

namespace {

using Clock = std::chrono::steady_clock;
// Resolves to ::1, where nothing listens, and then to 127.0.0.1, where the server is.
constexpr char kTwoAddresses[] = "refusing-first.test";

using Getaddrinfo = int (*)(const char*, const char*, const addrinfo*, addrinfo**);

Getaddrinfo system_getaddrinfo() {
    static auto real = reinterpret_cast<Getaddrinfo>(dlsym(RTLD_NEXT, "getaddrinfo"));
    return real;
}

int numeric(const char* address, int family, const char* service, const addrinfo* hints, addrinfo** result) {
    addrinfo exact = hints != nullptr ? *hints : addrinfo{};
    exact.ai_family = family;
    exact.ai_flags = AI_NUMERICHOST | AI_NUMERICSERV;
    return system_getaddrinfo()(address, service, &exact, result);
}

}  // namespace

extern "C" __attribute__((visibility("default"))) int getaddrinfo(const char* node, const char* service, const addrinfo* hints, addrinfo** result) {
    if (node == nullptr || std::strcmp(node, kTwoAddresses) != 0) return system_getaddrinfo()(node, service, hints, result);
    addrinfo* first = nullptr;
    addrinfo* second = nullptr;
    int rv = numeric("::1", AF_INET6, service, hints, &first);
    if (rv != 0) return rv;
    rv = numeric("127.0.0.1", AF_INET, service, hints, &second);
    if (rv != 0) {
        freeaddrinfo(first);
        return rv;
    }
    addrinfo* last = first;
    while (last->ai_next != nullptr) last = last->ai_next;
    last->ai_next = second;
    *result = first;
    return 0;
}

namespace {

struct Seen {
    std::atomic<int> connected{0};
    std::atomic<int> disconnected{0};
};
Seen g_seen;

int32_t on_event(int32_t, int32_t event, int32_t, int32_t length) {
    if (event == 0) ++g_seen.connected;
    if (event == 1) ++g_seen.disconnected;
    if (event == 5) return 100;
    return event == 2 ? length : 0;
}

// Answers every KCP conversation on 127.0.0.1 until stopped, which is all a client needs to count as connected.
class KcpAnswerer {
public:
    KcpAnswerer() {
        fd_ = qnet_test::loopback_socket(SOCK_DGRAM, port_);
        thread_ = std::thread([this] { serve(); });
    }

    ~KcpAnswerer() {
        stop_ = true;
        thread_.join();
        ::close(fd_);
    }

    int port() const { return port_; }

private:
    void serve() {
        std::map<uint32_t, std::unique_ptr<qnet::kcp::Session>> sessions;
        uint8_t datagram[2048];
        auto start = Clock::now();
        while (!stop_) {
            pollfd p{fd_, POLLIN, 0};
            if (::poll(&p, 1, 10) <= 0) continue;
            sockaddr_in from{};
            socklen_t length = sizeof from;
            ssize_t size = ::recvfrom(fd_, datagram, sizeof datagram, 0, reinterpret_cast<sockaddr*>(&from), &length);
            if (size < static_cast<ssize_t>(qnet::kcp::kHeaderSize)) continue;
            uint32_t conv = qnet::kcp::read_header(datagram).conv;
            auto& session = sessions[conv];
            if (!session) {
                int fd = fd_;
                session = std::make_unique<qnet::kcp::Session>(conv, [fd, from](const uint8_t* d, size_t n) {
                    ::sendto(fd, d, n, 0, reinterpret_cast<const sockaddr*>(&from), sizeof from);
                });
            }
            auto now = static_cast<uint32_t>(std::chrono::duration_cast<std::chrono::milliseconds>(Clock::now() - start).count());
            session->set_clock(now);
            session->input(datagram, static_cast<size_t>(size));
            session->flush();
        }
    }

    int fd_ = -1;
    int port_ = 0;
    std::atomic<bool> stop_{false};
    std::thread thread_;
};

struct Transport {
    void (*create_runner)();
    void (*run_runner)();
    void (*destroy_runner)();
    int32_t (*create)(uint8_t* buffer, int32_t length);
    void (*connect)(int32_t, const char*, int32_t);
    void (*destroy)(int32_t);
};

std::string g_quic_certificate;

const Transport kKcp{kcp_runner_create, kcp_runner_run, kcp_runner_destroy,
                     [](uint8_t* buffer, int32_t length) { return kcp_connection_create(1, on_event, buffer, length, 1200, 10); },
                     kcp_connection_connect, kcp_connection_destroy};

const Transport kQuic{quic_runner_create, quic_runner_run, quic_runner_destroy,
                      [](uint8_t* buffer, int32_t length) {
                          int32_t handle = quic_connection_create(1, on_event, buffer, length);
                          quic_set_tls(handle, g_quic_certificate.c_str(), "127.0.0.1");
                          return handle;
                      },
                      quic_connection_connect, quic_connection_destroy};

// The libraries' log lines, printed with the test's output.
void print_line(const char* text, int32_t) { std::printf("  log: %s\n", text); }

void connect_past_the_refusing_address(const Transport& transport, int port) {
    g_seen.connected = 0;
    g_seen.disconnected = 0;
    transport.create_runner();
    std::thread runner(transport.run_runner);
    uint8_t buffer[4096];
    int32_t handle = transport.create(buffer, sizeof buffer);
    transport.connect(handle, kTwoAddresses, port);
    auto deadline = Clock::now() + std::chrono::seconds(20);
    while (g_seen.connected == 0 && g_seen.disconnected == 0 && Clock::now() < deadline) {
        std::this_thread::sleep_for(std::chrono::milliseconds(5));
    }
    CHECK_EQ(g_seen.connected.load(), 1);
    CHECK_EQ(g_seen.disconnected.load(), 0);
    transport.destroy(handle);
    transport.destroy_runner();
    runner.join();
}

}  // namespace

TEST(kcp_goes_on_to_the_next_address) {
    kcp_log(print_line);
    KcpAnswerer server;
    connect_past_the_refusing_address(kKcp, server.port());
}

TEST(quic_goes_on_to_the_next_address) {
    quic_log(print_line);
    g_quic_certificate = std::string("/tmp/quicpeer-order-") + std::to_string(::getpid()) + ".pem";
    qnet_test::GoPeer server("QNET_QUIC_PEER", {"-flood", "-defaults", "-selfsigned", g_quic_certificate});
    CHECK(server.port() > 0);
    if (server.port() > 0) connect_past_the_refusing_address(kQuic, server.port());
    ::unlink(g_quic_certificate.c_str());
}

TEST_MAIN()

#pragma once
#include <asio/ip/tcp.hpp>

#include "../core/connection.hpp"

namespace qnet {

class TcpConnection final : public Connection {
public:
    TcpConnection(asio::io_context& io, const ConnectionArgs& args);

private:
    void start_connect(const std::string& host, uint16_t port) override;
    void write_pending() override;
    void close_transport() override;
    void read();

    asio::ip::tcp::resolver resolver_;
    asio::ip::tcp::socket socket_;
    SendQueue::Batch writing_;
    bool write_busy_ = false;
};

}  // namespace qnet

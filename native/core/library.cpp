#include "library.hpp"

namespace qnet {

Library& library() {
    // Never destroyed: at process exit the runner thread may still be inside run().
    static Library* instance = new Library();
    return *instance;
}

void Library::create_runner() {
    std::lock_guard<std::mutex> guard(mutex_);
    if (runner_) {
        log(LogLevel::Error, "runner create: a runner exists already");
        return;
    }
    try {
        runner_ = std::make_shared<Runner>();
    } catch (const std::exception& e) {
        log(LogLevel::Error, "runner create failed: %s", e.what());
    }
}

void Library::run_runner() {
    std::shared_ptr<Runner> runner;
    {
        std::lock_guard<std::mutex> guard(mutex_);
        runner = runner_;
    }
    if (!runner) {
        log(LogLevel::Error, "runner run without a runner");
        return;
    }
    runner->run();
}

void Library::destroy_runner() {
    std::shared_ptr<Runner> runner;
    {
        std::lock_guard<std::mutex> guard(mutex_);
        runner = std::move(runner_);
    }
    if (runner) runner->stop();
}

std::shared_ptr<Runner> Library::current() {
    std::lock_guard<std::mutex> guard(mutex_);
    return runner_;
}

std::shared_ptr<Connection> Library::find(int32_t handle) {
    auto runner = current();
    return runner ? runner->find(handle) : nullptr;
}

void Library::connect(int32_t handle, const char* host, int32_t port) {
    auto connection = find(handle);
    if (!connection) return;
    try {
        connection->connect(host != nullptr ? host : "", port);
    } catch (const std::exception& e) {
        log(LogLevel::Error, "connect of %d failed: %s", handle, e.what());
    }
}

void Library::send(int32_t handle, const uint8_t* data, int32_t size) {
    if (data == nullptr || size <= 0) return;
    auto connection = find(handle);
    if (!connection) return;
    try {
        connection->send(data, static_cast<size_t>(size));
    } catch (const std::exception& e) {
        log(LogLevel::Error, "send on %d failed: %s", handle, e.what());
    }
}

void Library::destroy(int32_t handle) {
    auto runner = current();
    if (!runner) return;
    if (auto connection = runner->remove(handle)) connection->destroy();
}

}  // namespace qnet
